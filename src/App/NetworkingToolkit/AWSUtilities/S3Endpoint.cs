using System.Globalization;
using Quillon.NetworkingToolkit.DataAssets;

namespace Quillon.NetworkingToolkit.AWSUtilities;

/// <summary>
/// Where a signed request goes: the bucket of an <see cref="AWSIdentity"/> at Amazon S3's regional
/// virtual-hosted address, or at the configured endpoint (scheme, host, port, path or
/// virtual-hosted style). The path is always in the signer's canonical form
/// (<see cref="HttpHelpers.CanonicalPath"/>), so what is sent is exactly what is signed.
/// </summary>
public static class S3Endpoint
{
    public const string AmazonDomain = ".amazonaws.com";

    /// <summary>Empty for no region or "us-east-1" (any case); otherwise "-" and the region.</summary>
    public static string RegionSuffix(string? region) =>
        string.IsNullOrEmpty(region) || string.Equals(region, "us-east-1", StringComparison.OrdinalIgnoreCase)
            ? ""
            : string.Format(CultureInfo.InvariantCulture, "-{0}", region);

    /// <summary>
    /// A download URI pointed at the identity's bucket. The object key is the request's path;
    /// when the request names the bucket in its first path segment (path style, and its host is
    /// not the bucket's own), that segment is not part of the key.
    /// </summary>
    public static Uri ForDownload(Uri request, AWSIdentity identity, string region)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(identity);
        var escapedKey = request.AbsolutePath;
        var firstLabel = request.Host.Split('.')[0];
        if (!string.Equals(firstLabel, identity.m_Bucket, StringComparison.OrdinalIgnoreCase))
        {
            var prefix = "/" + identity.m_Bucket;
            if (escapedKey == prefix || escapedKey.StartsWith(prefix + "/", StringComparison.Ordinal))
            {
                escapedKey = escapedKey[prefix.Length..];
            }
        }
        return Build(identity, region, HttpHelpers.CanonicalPath(escapedKey.Length == 0 ? "/" : escapedKey));
    }

    /// <summary>The URI of object <paramref name="remoteKey"/> (unescaped, segments separated by "/") in the identity's bucket.</summary>
    public static Uri ForUpload(string remoteKey, AWSIdentity identity, string region)
    {
        ArgumentNullException.ThrowIfNull(remoteKey);
        ArgumentNullException.ThrowIfNull(identity);
        var escapedKey = "/" + string.Join("/", remoteKey.Split('/').Select(HttpHelpers.EncodeSegment));
        return Build(identity, region, escapedKey);
    }

    private static Uri Build(AWSIdentity identity, string region, string escapedPath)
    {
        string host;
        if (identity.m_EndpointHost.Length == 0)
        {
            host = identity.m_Bucket + ".s3" + RegionSuffix(region) + AmazonDomain;
        }
        else if (identity.m_PathStyle)
        {
            host = identity.m_EndpointHost;
            escapedPath = "/" + identity.m_Bucket + escapedPath;
        }
        else
        {
            host = identity.m_Bucket + "." + identity.m_EndpointHost;
        }
        var port = identity.m_EndpointPort > 0 ? ":" + identity.m_EndpointPort.ToString(CultureInfo.InvariantCulture) : "";
        return new Uri($"{identity.m_Scheme}://{host}{port}{escapedPath}", UriKind.Absolute);
    }
}
