using System.Text.RegularExpressions;

namespace CityWalk.Engine.Logging;

/// <summary>
/// Hides the secrets that URLs carry in their query (the access token, the password of a sign-in
/// or registration, a reset token, the signature of a presigned bucket URL), so a URL can be
/// written to a log, the console or a report. The rest
/// of the URL stays readable: it is what an operator needs to find the failing request.
/// </summary>
public static partial class SecretMask
{
    public const string Masked = "***";

    /// <summary>The text with the value of every secret query parameter replaced by <see cref="Masked"/>.</summary>
    public static string Mask(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.Contains('=') ? SecretParameter().Replace(text, "${lead}${name}=" + Masked) : text;
    }

    // A parameter name that follows '?', '&' or ';' (or starts the text) and names a token, a
    // password or a signature, raw or percent-encoded ("user[password]", "user%5Bpassword%5D"). Linear time, so
    // even a line holding a whole answer is masked quickly.
    [GeneratedRegex(@"(?<lead>^|[?&;])(?<name>[^?&;=\s]*(?:token|password|signature)[^?&;=\s]*)=[^&;\s""'#<>]*",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant | RegexOptions.NonBacktracking)]
    private static partial Regex SecretParameter();
}
