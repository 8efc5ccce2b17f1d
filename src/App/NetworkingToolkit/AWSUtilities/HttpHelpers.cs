using System.Text;

namespace Quillon.NetworkingToolkit.AWSUtilities;

/// <summary>Percent-encoding as request signing needs it.</summary>
public static class HttpHelpers
{
    private const string ValidUrlCharacters = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789-_.~";
    private const string ValidPathCharacters = ValidUrlCharacters + "/:";
    private const string HexDigits = "0123456789ABCDEF";

    /// <summary>
    /// Copies every UTF-8 byte of <paramref name="data"/> that is an unreserved character (plus "/"
    /// and ":" in path mode) and writes every other byte as "%" and two upper-case hex digits, so
    /// each byte is escaped exactly once.
    /// </summary>
    public static string UrlEncode(string data, bool isPath = false)
    {
        ArgumentNullException.ThrowIfNull(data);
        var kept = isPath ? ValidPathCharacters : ValidUrlCharacters;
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
