using System.Text;

namespace Quillon.NetworkingToolkit.AWSUtilities;

/// <summary>Percent-encoding as request signing needs it.</summary>
public static class HttpHelpers
{
    private const string ValidUrlCharacters = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789-_.~";
    private const string ValidPathCharacters = ValidUrlCharacters + "/:";
    private const string ValidSegmentCharacters = ValidUrlCharacters + ":";
    private const string HexDigits = "0123456789ABCDEF";

    /// <summary>
    /// Copies every UTF-8 byte of <paramref name="data"/> that is an unreserved character (plus "/"
    /// and ":" in path mode) and writes every other byte as "%" and two upper-case hex digits, so
    /// each byte is escaped exactly once.
    /// </summary>
    public static string UrlEncode(string data, bool isPath = false) => Encode(data, isPath ? ValidPathCharacters : ValidUrlCharacters);

    /// <summary>One path segment in the signer's form: as <see cref="UrlEncode"/> in path mode, but a "/" inside it is "%2F".</summary>
    public static string EncodeSegment(string segment) => Encode(segment, ValidSegmentCharacters);

    /// <summary>
    /// The signer's canonical form of a percent-encoded path: each segment unescaped and encoded
    /// once (<see cref="EncodeSegment"/>), so an escaped "/" stays inside its segment. A request is
    /// sent with exactly this path, so the path that is signed is the path that is sent; the form
    /// is its own canonical form.
    /// </summary>
    public static string CanonicalPath(string escapedPath)
    {
        ArgumentNullException.ThrowIfNull(escapedPath);
        return escapedPath.Length == 0
            ? "/"
            : string.Join('/', escapedPath.Split('/').Select(segment => EncodeSegment(Uri.UnescapeDataString(segment))));
    }

    private static string Encode(string data, string kept)
    {
        ArgumentNullException.ThrowIfNull(data);
        var encoded = new StringBuilder(data.Length * 2);
        foreach (var b in Encoding.UTF8.GetBytes(data))
        {
            var c = (char)b;
            if (b < 0x80 && kept.Contains(c))
            {
                encoded.Append(c);
            }
            else
            {
                encoded.Append('%').Append(HexDigits[b >> 4]).Append(HexDigits[b & 0xF]);
            }
        }
        return encoded.ToString();
    }
}
