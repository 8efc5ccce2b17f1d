/*
 * Decides whether a storage request was signed with a known secret, by recomputing its signature
 * and comparing. Verify parses the Authorization header, then checks key, time, scope and required
 * headers, and only then does the hashing; the first failed check determines the S3 error
 * returned. The path and query helpers supply the alternative canonical spellings it tries. The
 * fields are set once in the constructor and only read afterwards, so one instance can serve
 * concurrent requests.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace CityWalk.RouteService.Storage;

/// <summary>
/// Verifies AWS Signature Version 4 in its Authorization-header form. The canonical request is
/// rebuilt from the request as received; clients differ in whether they sign the path and query
/// exactly as sent or re-encoded, so both readings are tried and either one may match.
/// </summary>
internal sealed partial class SigV4Verifier
{
    public const string Algorithm = "AWS4-HMAC-SHA256";
    public const string UnsignedPayload = "UNSIGNED-PAYLOAD";
    private const string Service = "s3";
    private const string Terminator = "aws4_request";

    private readonly Dictionary<string, string> m_Secrets;
    private readonly string m_Region;
    private readonly TimeSpan m_MaxSkew;
    private readonly TimeProvider m_Clock;

    public SigV4Verifier(IEnumerable<StorageCredential> credentials, string region, TimeSpan maxSkew, TimeProvider clock)
    {
        // Credentials with an empty access key are dropped. Two with the same key make
        // ToDictionary throw, so a duplicate shows up at construction and not during a request.
        m_Secrets = credentials.Where(c => c.AccessKey.Length > 0)
            .ToDictionary(c => c.AccessKey, c => c.Secret, StringComparer.Ordinal);
        m_Region = region;
        m_MaxSkew = maxSkew;
        m_Clock = clock;
    }

    [GeneratedRegex(@"\s+")]
    private static partial Regex Whitespace();

    /// <param name="rawPath">The request path exactly as sent, still percent-encoded.</param>
    /// <param name="rawQuery">The query exactly as sent, without "?".</param>
    /// <param name="headers">Header values by name (looked up case-insensitively).</param>
    public SigV4Result Verify(string method, string rawPath, string rawQuery, IReadOnlyDictionary<string, string[]> headers)
    {
        var authorization = Header(headers, "authorization");
        if (authorization is null)
            return SigV4Result.Refuse(403, "AccessDenied", "Access Denied: the request is not signed.");
        if (!TryParseAuthorization(authorization, out var accessKey, out var scope, out var signedHeaders, out var signature))
            return SigV4Result.Refuse(400, "AuthorizationHeaderMalformed", "The authorization header is malformed.");
        if (!m_Secrets.TryGetValue(accessKey, out var secret))
            return SigV4Result.Refuse(403, "InvalidAccessKeyId", "The AWS access key Id you provided does not exist in our records.");

        var amzDate = Header(headers, "x-amz-date");
        // The time is read as UTC whatever the server's zone: a value ending in T103000Z means
        // 10:30 UTC. The exact format also guarantees at least the eight date characters sliced
        // off below.
        if (amzDate is null || !DateTimeOffset.TryParseExact(amzDate, "yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var requestTime))
            return SigV4Result.Refuse(403, "AccessDenied", "AWS authentication requires a valid x-amz-date header.");
        // Duration makes the difference absolute, so a client clock running ahead is treated like
        // one running behind. A difference equal to the limit still passes.
        if ((m_Clock.GetUtcNow() - requestTime).Duration() > m_MaxSkew)
            return SigV4Result.Refuse(403, "RequestTimeTooSkewed", "The difference between the request time and the current time is too large.");

        // The scope reads date/region/service/terminator. Its date must equal the first eight
        // characters of x-amz-date, because the signing key is derived from the one and the signed
        // text contains the other.
        var scopeParts = scope.Split('/');
        if (scopeParts.Length != 4 || scopeParts[0] != amzDate[..8] || scopeParts[2] != Service || scopeParts[3] != Terminator)
            return SigV4Result.Refuse(400, "AuthorizationHeaderMalformed", "The credential scope does not match the request date or service.");
        if (scopeParts[1] != m_Region)
            return SigV4Result.Refuse(400, "AuthorizationHeaderMalformed", $"The authorization header is malformed; the region '{scopeParts[1]}' is wrong; expecting '{m_Region}'.");
        // A signed host ties the signature to the host addressed, so it does not verify for a
        // request sent to another one.
        if (!signedHeaders.Contains("host") || !signedHeaders.Contains("x-amz-date"))
            return SigV4Result.Refuse(403, "AccessDenied", "The host and x-amz-date headers must be signed.");

        // The hash is taken as the client declares it and goes into the signed text. The body is
        // not read here, so acceptance vouches for the declared value, which the result hands on
        // to the caller.
        var payloadHash = Header(headers, "x-amz-content-sha256");
        if (payloadHash is null)
            return SigV4Result.Refuse(400, "InvalidRequest", "Missing required header for this request: x-amz-content-sha256.");

        var canonicalHeaders = new StringBuilder();
        foreach (var name in signedHeaders)
        {
            // A header that is listed but absent contributes an empty value, which matches only if
            // the client signed it that way. Repeated values are joined by commas, and inner
            // whitespace is collapsed: "  a   b " becomes "a b".
            var values = headers.TryGetValue(name, out var v) ? v : [];
            canonicalHeaders.Append(name).Append(':')
                .Append(string.Join(',', values.Select(x => Whitespace().Replace(x.Trim(), " ")))).Append('\n');
        }
        var signedHeaderList = string.Join(';', signedHeaders);

        var key = DeriveSigningKey(secret, scopeParts[0], scopeParts[1]);
        var expected = Encoding.ASCII.GetBytes(signature);
        // At most four combinations are tried, fewer when both spellings agree. For a path sent as
        // /a+b the candidates are /a+b and /a%2Bb.
        foreach (var path in Distinct(AsSentPath(rawPath), ReencodedPath(rawPath)))
        {
            foreach (var query in Distinct(AsSentQuery(rawQuery), ReencodedQuery(rawQuery)))
            {
                // The canonical headers already end in a line feed, so the one after them produces
                // the blank line the format requires before the signed header list. Removing
                // either breaks every signature.
                var canonicalRequest = $"{method}\n{path}\n{query}\n{canonicalHeaders}\n{signedHeaderList}\n{payloadHash}";
                var stringToSign = $"{Algorithm}\n{amzDate}\n{scope}\n{Hex(SHA256.HashData(Encoding.UTF8.GetBytes(canonicalRequest)))}";
                var computed = Encoding.ASCII.GetBytes(Hex(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(stringToSign))));
                if (CryptographicOperations.FixedTimeEquals(computed, expected))
                    return SigV4Result.Accept(payloadHash);
            }
        }
        return SigV4Result.Refuse(403, "SignatureDoesNotMatch",
            "The request signature we calculated does not match the signature you provided. Check your key and signing method.");
    }

    private static IEnumerable<string> Distinct(string a, string b) => a == b ? [a] : [a, b];

    private static string? Header(IReadOnlyDictionary<string, string[]> headers, string name) =>
        headers.TryGetValue(name, out var values) && values.Length > 0 ? string.Join(',', values) : null;

    /// <summary>
    /// Accepts the three named items in any order; a missing or unknown item, or an empty one left
    /// by a trailing comma, fails the parse. The out values may be partly filled on failure and
    /// count only when the result is true.
    /// </summary>
    private static bool TryParseAuthorization(string header, out string accessKey, out string scope, out List<string> signedHeaders, out string signature)
    {
        accessKey = scope = signature = "";
        signedHeaders = [];
        if (!header.StartsWith(Algorithm + " ", StringComparison.Ordinal))
            return false;
        string? credential = null, headerList = null, sig = null;
        foreach (var part in header[(Algorithm.Length + 1)..].Split(','))
        {
            var item = part.Trim();
            var eq = item.IndexOf('=');
            if (eq <= 0)
                return false;
            var value = item[(eq + 1)..];
            switch (item[..eq])
            {
                case "Credential": credential = value; break;
                case "SignedHeaders": headerList = value; break;
                case "Signature": sig = value; break;
                default: return false;
            }
        }
        if (credential is null || headerList is null || sig is null)
            return false;
        // Cutting at the first slash turns KEY/date/region/s3/aws4_request into the access key KEY
        // and the four-part scope that Verify splits.
        var slash = credential.IndexOf('/');
        // An HMAC-SHA256 is 32 bytes, hence 64 hex digits. Upper case is refused because the
        // comparison is made on the lower-case text that Hex produces.
        if (slash <= 0 || sig.Length != 64 || !sig.All(char.IsAsciiHexDigitLower))
            return false;
        accessKey = credential[..slash];
        scope = credential[(slash + 1)..];
        signature = sig;
        signedHeaders = headerList.Split(';').ToList();
        // The list must be lower case and sorted, as every signer writes it.
        return signedHeaders.All(h => h.Length > 0 && h == h.ToLowerInvariant())
               && signedHeaders.SequenceEqual(signedHeaders.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Each HMAC output becomes the key of the next step, so the order date, region, service,
    /// terminator is fixed. The resulting key holds for one day and one region only.
    /// </summary>
    internal static byte[] DeriveSigningKey(string secret, string dateStamp, string region)
    {
        var key = HMACSHA256.HashData(Encoding.UTF8.GetBytes("AWS4" + secret), Encoding.UTF8.GetBytes(dateStamp));
        key = HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(region));
        key = HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(Service));
        return HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(Terminator));
    }

    private static string AsSentPath(string rawPath) => rawPath.Length == 0 ? "/" : rawPath;

    /// <summary>
    /// The path is split before decoding so that an encoded slash stays inside its segment: /a%2fb
    /// becomes /a%2Fb, not /a/b.
    /// </summary>
    private static string ReencodedPath(string rawPath) =>
        rawPath.Length == 0 ? "/" : string.Join('/', rawPath.Split('/').Select(s => UriEncode(Uri.UnescapeDataString(s))));

    private static string AsSentQuery(string rawQuery) =>
        string.Join('&', SplitQuery(rawQuery).OrderBy(p => p.Name, StringComparer.Ordinal).ThenBy(p => p.Value, StringComparer.Ordinal)
            .Select(p => $"{p.Name}={p.Value}"));

    /// <summary>
    /// Pairs are sorted after encoding, since the canonical order is that of the encoded text;
    /// sorting the decoded names could give a different order.
    /// </summary>
    private static string ReencodedQuery(string rawQuery) =>
        string.Join('&', SplitQuery(rawQuery)
            .Select(p => (Name: UriEncode(Uri.UnescapeDataString(p.Name)), Value: UriEncode(Uri.UnescapeDataString(p.Value))))
            .OrderBy(p => p.Name, StringComparer.Ordinal).ThenBy(p => p.Value, StringComparer.Ordinal)
            .Select(p => $"{p.Name}={p.Value}"));

    /// <summary>
    /// Without the empty case, an empty query would yield one empty pair and be rendered as "=".
    /// </summary>
    private static IEnumerable<(string Name, string Value)> SplitQuery(string rawQuery) =>
        rawQuery.Length == 0
            ? []
            : rawQuery.Split('&').Select(part =>
            {
                // Only the first "=" separates: a=b=c gives name a and value b=c. A bare name such
                // as uploads gets an empty value and is later written as "uploads=".
                var eq = part.IndexOf('=');
                return eq < 0 ? (part, "") : (part[..eq], part[(eq + 1)..]);
            });

    /// <summary>Percent-encodes every UTF-8 byte outside the unreserved set, with upper-case hex.</summary>
    internal static string UriEncode(string text)
    {
        var result = new StringBuilder();
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            var c = (char)b;
            // The ASCII-only test matters because bytes from 0x80 up, cast to char, can look like
            // accented letters; they must be escaped, so é becomes %C3%A9.
            if (char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or '~')
                result.Append(c);
            else
                result.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        return result.ToString();
    }

    internal static string Hex(byte[] bytes) => Convert.ToHexStringLower(bytes);
}
