using System.Globalization;

namespace Quillon.NetworkingToolkit.AWSUtilities;

/// <summary>Signs a request in the Authorization-header form.</summary>
public sealed class AWS4SignerForAuthorizationHeader : AWS4SignerBase
{
    /// <summary>
    /// Sets "X-Amz-Date" and "Host" in <paramref name="headers"/> (replacing the caller's entries
    /// in any letter case) and returns the Authorization value covering every header in the map.
    /// </summary>
    /// <param name="queryParameters">Already encoded query text without "?", or empty.</param>
    /// <param name="bodyHash">Lower-case hex SHA-256 of the body.</param>
    public string ComputeSignature(IDictionary<string, string> headers, string? queryParameters, string bodyHash,
        string awsAccessKey, string awsSecretKey)
    {
        ArgumentNullException.ThrowIfNull(headers);
        ArgumentNullException.ThrowIfNull(EndpointUri);
        var (timeStamp, dateStamp) = Now();
        SetOwnHeader(headers, X_Amz_Date, timeStamp);
        SetOwnHeader(headers, "Host", HostHeader());
        var signedHeaders = CanonicalizeHeaderNames(headers);
        var canonicalHeaders = CanonicalizeHeaders(headers);
        var canonicalQuery = JoinQuery(SplitQuery(queryParameters));
        var canonicalRequest = CanonicalizeRequest(EndpointUri, HttpMethod, canonicalQuery, signedHeaders, canonicalHeaders, bodyHash);
        var scope = Scope(dateStamp);
        var signature = Sign(canonicalRequest, timeStamp, scope, dateStamp, awsSecretKey);
        return string.Format(CultureInfo.InvariantCulture, "{0}-{1} ", SCHEME, ALGORITHM)
               + string.Format(CultureInfo.InvariantCulture, "Credential={0}/{1}, ", awsAccessKey, scope)
               + string.Format(CultureInfo.InvariantCulture, "SignedHeaders={0}, ", signedHeaders)
               + string.Format(CultureInfo.InvariantCulture, "Signature={0}", signature);
    }
}
