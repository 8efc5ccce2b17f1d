using System.Globalization;

namespace Quillon.NetworkingToolkit.AWSUtilities;

/// <summary>Signs a request in the presigned-query form (the signature travels in the query string).</summary>
public sealed class AWS4SignerForQueryParameterAuth : AWS4SignerBase
{
    /// <summary>
    /// Returns the signing parameters to append to the request's query: algorithm, credential,
    /// date, signed headers and signature. The caller's own parameters are signed but not repeated.
    /// </summary>
    public string ComputeSignature(IDictionary<string, string> headers, string? queryParameters, string bodyHash,
        string awsAccessKey, string awsSecretKey)
    {
        ArgumentNullException.ThrowIfNull(headers);
        ArgumentNullException.ThrowIfNull(EndpointUri);
        var (timeStamp, dateStamp) = Now();
        if (!headers.Keys.Any(name => string.Equals(name, "Host", StringComparison.OrdinalIgnoreCase)))
        {
            headers["Host"] = HostHeader();
        }
        var signedHeaders = CanonicalizeHeaderNames(headers);
        var canonicalHeaders = CanonicalizeHeaders(headers);
        var scope = Scope(dateStamp);
        var signing = new List<KeyValuePair<string, string>>
        {
            new(X_Amz_Algorithm, HttpHelpers.UrlEncode(SCHEME + "-" + ALGORITHM)),
            new(X_Amz_Credential, HttpHelpers.UrlEncode(awsAccessKey + "/" + scope)),
            new(X_Amz_Date, HttpHelpers.UrlEncode(timeStamp)),
            new(X_Amz_SignedHeaders, HttpHelpers.UrlEncode(signedHeaders)),
        };
        var all = SplitQuery(queryParameters);
        all.AddRange(signing);
        var canonicalRequest = CanonicalizeRequest(EndpointUri, HttpMethod, JoinQuery(all), signedHeaders, canonicalHeaders, bodyHash);
        var signature = Sign(canonicalRequest, timeStamp, scope, dateStamp, awsSecretKey);
        return string.Join("&", signing.Select(pair => pair.Key + "=" + pair.Value))
               + string.Format(CultureInfo.InvariantCulture, "&{0}={1}", X_Amz_Signature, signature);
    }
}
