using System.Collections;
using System.Security.Cryptography;
using CityWalk.Engine.Net;
using Quillon.NetworkingToolkit.AWSUtilities;
using Quillon.NetworkingToolkit.DataAssets;
using Quillon.NetworkingToolkit.DownloadManagement.Structs;

namespace Quillon.NetworkingToolkit.DownloadManagement.Jobs;

/// <summary>
/// Uploads files to the storage bucket of the manager's <see cref="AWSIdentity"/>, one signed PUT
/// per file, with the file's SHA-256 as payload hash. The sizes are known in advance, so the job
/// needs no size queries; progress counts uploaded bytes.
/// </summary>
public class PostFileJob : Job
{
    public const string AWS_S3_REGION = "eu-west-1";

    /// <param name="contentHeaders">Not used: an upload carries exactly the headers it signs.</param>
    /// <param name="headHeaders">Not used: uploads have no size queries.</param>
    public PostFileJob(DownloadManager manager, List<UploadDefinition> uploads, Action<Job, bool>? resultCallback,
        Action<Job, int>? progressCallback, Dictionary<string, string>? contentHeaders = null,
        Dictionary<string, string>? headHeaders = null)
        : base(manager, StreamDirection.Upstream, resultCallback, progressCallback)
    {
        ArgumentNullException.ThrowIfNull(uploads);
        var identity = manager.GetAWSIdentity()
            ?? throw new ArgumentException($"A {nameof(PostFileJob)} needs a {nameof(DownloadManager)} with an {nameof(AWSIdentity)}: uploads go to its bucket.", nameof(manager));
        foreach (var upload in uploads)
        {
            AppendByteCount(upload.byteSize);
            manager.Debug.Log(upload.localLocation.FullName);
            m_ContentRequests.Add(CreatePut(upload, identity));
        }
    }

    /// <summary>Uploads sign themselves here, with their payload hash; Send must not re-sign them as downloads.</summary>
    protected override bool signedWhenSent => false;

    private WebRequest CreatePut(UploadDefinition upload, AWSIdentity identity)
    {
        var uri = S3Endpoint.ForUpload(upload.remoteKey, identity, AWS_S3_REGION);
        string payloadHash;
        using (var stream = upload.localLocation.OpenRead())
        {
            payloadHash = Convert.ToHexStringLower(SHA256.HashData(stream));
        }
        var headers = new Dictionary<string, string> { [AWS4SignerBase.X_Amz_Content_SHA256] = payloadHash };
        var signer = new AWS4SignerForAuthorizationHeader
        {
            EndpointUri = uri,
            HttpMethod = WebRequest.MethodPut,
            Service = RequestSigning.Service,
            Region = AWS_S3_REGION,
            Clock = identity.m_Clock,
            Log = m_Manager.Debug,
        };
        headers["Authorization"] = signer.ComputeSignature(headers, "", payloadHash, identity.m_AccessKey, identity.m_Secret);
        // The body streams from the file; it is not held in memory.
        var request = environment.web.Create(WebRequest.MethodPut, uri.AbsoluteUri, new DownloadHandlerBuffer(),
            new UploadHandlerFile(upload.localLocation.FullName));
        RequestSigning.ApplyHeaders(request, headers, m_Manager.Debug);
        return request;
    }

    public override void dispathContent()
    {
        foreach (var request in m_ContentRequests.ToArray())
        {
            m_Manager.StartCoroutine(PutRequest(request));
        }
    }

    private IEnumerator PutRequest(WebRequest request)
    {
        var operation = request.SendWebRequest();
        while (!operation.isDone)
        {
            yield return s_EndOfFrame;
            accumulateProgress(request, request.uploadedBytes);
        }
        var ok = request.result == WebRequestResult.Success;
        if (!ok)
        {
            m_Manager.Debug.LogError($"{request.error}: {request.method} {request.url}");
        }
        completedHandler(request, ok, request.error == WebRequestErrors.Aborted);
    }
}
