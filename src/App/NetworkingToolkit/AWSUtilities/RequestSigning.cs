using CityWalk.Engine.Logging;
using CityWalk.Engine.Net;
using Quillon.NetworkingToolkit.DataAssets;
using Quillon.NetworkingToolkit.DownloadManagement.Jobs;

namespace Quillon.NetworkingToolkit.AWSUtilities;

/// <summary>Points a job's requests at the storage bucket and signs them.</summary>
public static class RequestSigning
{
    public const string DownloadRegion = "eu-west-1";
    public const string Service = "s3";

    /// <summary>
    /// Every size query (as HEAD) and then every content request (as GET) of the job is re-targeted
    /// at the bucket and signed over content-type, host, x-amz-content-sha256 and x-amz-date.
    /// </summary>
    public static void SignDownloads(Job job)
    {
        ArgumentNullException.ThrowIfNull(job);
        var manager = job.GetManager();
        var identity = manager.GetAWSIdentity();
        if (identity is null)
        {
            return;
        }
        foreach (var request in job.GetHeadRequests())
        {
            SignDownload(request, WebRequest.MethodHead, identity, manager.Debug);
        }
        foreach (var request in job.GetContentRequests())
        {
            SignDownload(request, WebRequest.MethodGet, identity, manager.Debug);
        }
    }

    private static void SignDownload(WebRequest request, string method, AWSIdentity identity, EngineLogger log)
    {
        request.uri = S3Endpoint.ForDownload(request.uri, identity, DownloadRegion);
        var headers = new Dictionary<string, string>
        {
            [AWS4SignerBase.X_Amz_Content_SHA256] = AWS4SignerBase.EMPTY_BODY_SHA256,
            ["content-type"] = "text/plain",
        };
        var signer = new AWS4SignerForAuthorizationHeader
        {
            EndpointUri = request.uri,
            HttpMethod = method,
            Service = Service,
            Region = DownloadRegion,
            Clock = identity.m_Clock,
            Log = log,
        };
        headers["Authorization"] = signer.ComputeSignature(headers, "", AWS4SignerBase.EMPTY_BODY_SHA256,
            identity.m_AccessKey, identity.m_Secret);
        ApplyHeaders(request, headers, log);
    }

    /// <summary>Sets every signed header except Host (the transport writes that); a refused header is skipped with a warning.</summary>
    public static void ApplyHeaders(WebRequest request, IDictionary<string, string> headers, EngineLogger log)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(headers);
        foreach (var (name, value) in headers)
        {
            if (string.Equals(name, "Host", StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }
            try
            {
                request.SetRequestHeader(name, value);
            }
            catch (ArgumentException e)
            {
                // The refusal names the header, never its value.
                log.LogWarning($"Header '{name}' not set on a signed request: {e.Message}");
            }
        }
    }
}
