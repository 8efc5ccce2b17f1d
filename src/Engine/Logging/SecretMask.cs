using System.Text.RegularExpressions;

namespace CityWalk.Engine.Logging;

/// <summary>
/// Hides the secrets that URLs carry (the access token, the password of a sign-in or
/// registration, a reset token, the signature of a presigned bucket URL, a tile server's API key,
/// the password of a "user:password@" address), so a URL can be written to a log, the console or
/// a report. The rest of the URL stays readable: it is what an operator needs to find the failing
/// request.
/// </summary>
public static partial class SecretMask
{
    public const string Masked = "***";

    /// <summary>The text with the value of every secret query parameter and address password replaced by <see cref="Masked"/>.</summary>
    public static string Mask(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Contains('='))
        {
            text = SecretParameter().Replace(text, "${lead}${name}=" + Masked);
        }
        return text.Contains('@') ? AddressPassword().Replace(text, "${user}:" + Masked + "@") : text;
    }

    // A parameter name that follows '?', '&' or ';' (or starts the text) and names a token, a
    // password, a secret, a signature or an API key, raw or percent-encoded ("user[password]",
    // "user%5Bpassword%5D"), or is just "key", as some tile servers name theirs. Linear time, so
    // even a line holding a whole answer is masked quickly.
    [GeneratedRegex(@"(?<lead>^|[?&;])(?<name>key|[^?&;=\s]*(?:token|password|passwd|secret|signature|api[-_]?key)[^?&;=\s]*)=[^&;\s""'#<>]*",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant | RegexOptions.NonBacktracking)]
    private static partial Regex SecretParameter();

    // "scheme://user:password@host": the user stays, the password goes.
    [GeneratedRegex(@"(?<user>://[^/?#@\s:]+):[^/?#@\s]+@",
        RegexOptions.CultureInvariant | RegexOptions.NonBacktracking)]
    private static partial Regex AddressPassword();
}
