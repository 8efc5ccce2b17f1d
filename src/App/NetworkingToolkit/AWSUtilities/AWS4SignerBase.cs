using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using CityWalk.Engine.Logging;

namespace Quillon.NetworkingToolkit.AWSUtilities;

/// <summary>
/// The canonicalisation and key-derivation steps of AWS Signature Version 4. A signer is made for
/// one request (endpoint, method, service, region) and reads the time from <see cref="Clock"/>,
/// so a signature can be reproduced for a fixed time.
/// <para>
/// Diagnostics: the canonical request and the string to sign go to <see cref="Log"/> at debug
/// level (off by default). Neither depends on the secret; the signature and the Authorization
/// value, which would let anyone replay the request, are never written anywhere.
/// </para>
/// </summary>
public abstract partial class AWS4SignerBase
{
    public const string EMPTY_BODY_SHA256 = "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855";
    public const string SCHEME = "AWS4";
    public const string ALGORITHM = "HMAC-SHA256";
    public const string TERMINATOR = "aws4_request";
    public const string ISO8601BasicFormat = "yyyyMMdd'T'HHmmss'Z'";
    public const string DateStringFormat = "yyyyMMdd";
    public const string X_Amz_Algorithm = "X-Amz-Algorithm";
    public const string X_Amz_Credential = "X-Amz-Credential";
    public const string X_Amz_SignedHeaders = "X-Amz-SignedHeaders";
    public const string X_Amz_Date = "X-Amz-Date";
    public const string X_Amz_Signature = "X-Amz-Signature";
    public const string X_Amz_Content_SHA256 = "X-Amz-Content-SHA256";
    public const string HMACSHA256 = "HMACSHA256";

    /// <summary>Runs of whitespace in header values, signed as one blank.</summary>
    protected static readonly Regex CompressWhitespaceRegex = WhitespaceRuns();

    public Uri EndpointUri { get; set; } = null!;

    public string HttpMethod { get; set; } = "GET";

    public string Service { get; set; } = "s3";

    public string Region { get; set; } = "";

    /// <summary>Where the request time comes from.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Receives the debug diagnostics; none when absent.</summary>
    public EngineLogger? Log { get; set; }

    /// <summary>The canonical request of the last signature computed.</summary>
    public string CanonicalRequest { get; protected set; } = "";

    /// <summary>The string to sign of the last signature computed.</summary>
    public string StringToSign { get; protected set; } = "";

    [GeneratedRegex(@"\s+")]
    private static partial Regex WhitespaceRuns();

    /// <summary>
    /// The header names lower-cased, sorted by ordinal comparison (the order of the canonical
    /// header block, so a name with "_" stands at the same place in both), joined by ";".
    /// </summary>
    public static string CanonicalizeHeaderNames(IDictionary<string, string> headers)
    {
        ArgumentNullException.ThrowIfNull(headers);
        return string.Join(";", headers.Keys.Select(name => name.ToLowerInvariant()).Order(StringComparer.Ordinal));
    }

    /// <summary>Sets a header the signer owns, replacing the caller's entry in any letter case, so it is signed once.</summary>
    protected static void SetOwnHeader(IDictionary<string, string> headers, string name, string value)
    {
        foreach (var existing in headers.Keys.Where(key => string.Equals(key, name, StringComparison.OrdinalIgnoreCase)).ToList())
        {
            headers.Remove(existing);
        }
        headers[name] = value;
    }

    /// <summary>One "name:value\n" line per header, names lower-cased and ordered, values with whitespace runs collapsed and trimmed.</summary>
    public virtual string CanonicalizeHeaders(IDictionary<string, string>? headers)
    {
        if (headers is null || headers.Count == 0)
        {
            return "";
        }
        var block = new StringBuilder();
        foreach (var (name, value) in headers
                     .Select(pair => (name: pair.Key.ToLowerInvariant(), value: pair.Value))
                     .OrderBy(pair => pair.name, StringComparer.Ordinal))
        {
            block.Append(name).Append(':').Append(CompressWhitespaceRegex.Replace(value, " ").Trim()).Append('\n');
        }
        return block.ToString();
    }

    public string CanonicalizeRequest(Uri endpointUri, string httpMethod, string queryParameters,
        string canonicalizedHeaderNames, string canonicalizedHeaders, string bodyHash) =>
        new StringBuilder()
            .Append(httpMethod).Append('\n')
            .Append(CanonicalResourcePath(endpointUri)).Append('\n')
            .Append(queryParameters).Append('\n')
            .Append(canonicalizedHeaders).Append('\n')
            .Append(canonicalizedHeaderNames).Append('\n')
            .Append(bodyHash)
            .ToString();

    /// <summary>"/" for an empty path; otherwise each segment unescaped and encoded once (<see cref="HttpHelpers.CanonicalPath"/>).</summary>
    public static string CanonicalResourcePath(Uri endpointUri)
    {
        ArgumentNullException.ThrowIfNull(endpointUri);
        return HttpHelpers.CanonicalPath(endpointUri.AbsolutePath);
    }

    public static byte[] DeriveSigningKey(string algorithm, string awsSecretAccessKey, string region, string date, string service)
    {
        ArgumentNullException.ThrowIfNull(awsSecretAccessKey);
        var key = Encoding.UTF8.GetBytes(SCHEME + awsSecretAccessKey);
        try
        {
            var dateKey = ComputeKeyedHash(algorithm, key, Encoding.UTF8.GetBytes(date));
            var regionKey = ComputeKeyedHash(algorithm, dateKey, Encoding.UTF8.GetBytes(region));
            var serviceKey = ComputeKeyedHash(algorithm, regionKey, Encoding.UTF8.GetBytes(service));
            return ComputeKeyedHash(algorithm, serviceKey, Encoding.UTF8.GetBytes(TERMINATOR));
        }
        finally
        {
            CryptographicOperations.ZeroMemory(key);
        }
    }

    public static byte[] ComputeKeyedHash(string algorithm, byte[] key, byte[] data)
    {
        if (algorithm != HMACSHA256)
        {
            throw new ArgumentException($"Only {HMACSHA256} is used for signing, not '{algorithm}'.", nameof(algorithm));
        }
        return System.Security.Cryptography.HMACSHA256.HashData(key, data);
    }

    public static string ToHexString(byte[] data, bool lowercase)
    {
        ArgumentNullException.ThrowIfNull(data);
        return lowercase ? Convert.ToHexStringLower(data) : Convert.ToHexString(data);
    }

    /// <summary>Lower-case hex SHA-256 of some bytes (payload hashes, canonical-request hashes).</summary>
    public static string HashHex(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(SHA256.HashData(data));

    /// <summary>The request time stamp and date stamp, read once from the clock.</summary>
    protected (string timeStamp, string dateStamp) Now()
    {
        var now = Clock.GetUtcNow().UtcDateTime;
        return (now.ToString(ISO8601BasicFormat, CultureInfo.InvariantCulture),
            now.ToString(DateStringFormat, CultureInfo.InvariantCulture));
    }

    /// <summary>"host", or "host:port" when the port is not the scheme's default.</summary>
    protected string HostHeader() => EndpointUri.IsDefaultPort
        ? EndpointUri.Host
        : EndpointUri.Host + ":" + EndpointUri.Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>Query text split at "&" and "=", sorted by name (ordinal), not encoded again.</summary>
    protected static List<KeyValuePair<string, string>> SplitQuery(string? queryParameters)
    {
        var pairs = new List<KeyValuePair<string, string>>();
        if (string.IsNullOrEmpty(queryParameters))
        {
            return pairs;
        }
        foreach (var part in queryParameters.Split('&'))
        {
            var equals = part.IndexOf('=');
            pairs.Add(equals < 0 ? new(part, "") : new(part[..equals], part[(equals + 1)..]));
        }
        return pairs;
    }

    protected static string JoinQuery(IEnumerable<KeyValuePair<string, string>> pairs) =>
        string.Join("&", pairs.OrderBy(pair => pair.Key, StringComparer.Ordinal)
            .Select(pair => string.Format(CultureInfo.InvariantCulture, "{0}={1}", pair.Key, pair.Value)));

    /// <summary>Computes the string to sign and the signature of <paramref name="canonicalRequest"/>; the key never leaves this method.</summary>
    protected string Sign(string canonicalRequest, string timeStamp, string scope, string dateStamp, string secretKey)
    {
        CanonicalRequest = canonicalRequest;
        StringToSign = SCHEME + "-" + ALGORITHM + "\n" + timeStamp + "\n" + scope + "\n"
                       + HashHex(Encoding.UTF8.GetBytes(canonicalRequest));
        if (Log is { } log && log.IsEnabled(LogLevel.Debug))
        {
            log.LogDebug("\nCanonicalRequest:\n" + CanonicalRequest);
            log.LogDebug("\nStringToSign:\n" + StringToSign);
        }
        var key = DeriveSigningKey(HMACSHA256, secretKey, Region, dateStamp, Service);
        try
        {
            return ToHexString(ComputeKeyedHash(HMACSHA256, key, Encoding.UTF8.GetBytes(StringToSign)), lowercase: true);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(key);
        }
    }

    protected string Scope(string dateStamp) => $"{dateStamp}/{Region}/{Service}/{TERMINATOR}";
}
