using CityWalk.Engine.Device;
using CityWalk.Engine.Threading;

namespace CityWalk.Engine.Net;

/// <summary>
/// The engine's HTTP service: makes <see cref="WebRequest"/>s, runs their transfers on the thread
/// pool over one shared <see cref="HttpClient"/> under its <see cref="WebRequestLimits"/>, and
/// posts every completion to the main-thread queue. While the device reports no network, every request fails at once with "No network";
/// losing the network fails the transfers that are running.
/// </summary>
public sealed class WebRequestService : IDisposable
{
    private readonly MainThreadQueue m_Queue;
    private readonly INetworkReachability m_Reachability;
    private readonly HashSet<WebRequest> m_Running = [];
    private readonly WebRequestTransport m_Transport;

    /// <param name="limits">The bounds every request runs under; <see cref="WebRequestLimits.Default"/> when null.</param>
    public WebRequestService(MainThreadQueue queue, INetworkReachability reachability, WebRequestLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(queue);
        ArgumentNullException.ThrowIfNull(reachability);
        m_Queue = queue;
        m_Reachability = reachability;
        m_Transport = new WebRequestTransport(limits ?? WebRequestLimits.Default);
        m_Reachability.reachabilityChanged += OnReachabilityChanged;
    }

    public WebRequestLimits limits => m_Transport.limits;

    /// <summary>Raised on the main thread as each request completes, before its own completion callbacks.</summary>
    public event Action<WebRequest>? requestCompleted;

    /// <summary>Requests sent and not yet completed on the main thread.</summary>
    public int runningCount
    {
        get
        {
            lock (m_Running)
            {
                return m_Running.Count;
            }
        }
    }

    /// <summary>A GET whose body is kept in memory.</summary>
    public WebRequest Get(string url) => Create(WebRequest.MethodGet, url, new DownloadHandlerBuffer(), null);

    /// <summary>A GET that decodes a PNG or JPEG answer into <see cref="DownloadHandlerTexture.texture"/>.</summary>
    public WebRequest GetTexture(string url) =>
        Create(WebRequest.MethodGet, url, new DownloadHandlerTexture(NameOf(url)), null);

    /// <summary>A GET that reads an MP3, Ogg or WAV answer into <see cref="DownloadHandlerAudioClip.audioClip"/>.</summary>
    public WebRequest GetAudioClip(string url) =>
        Create(WebRequest.MethodGet, url, new DownloadHandlerAudioClip(NameOf(url)), null);

    /// <summary>A HEAD: status and headers only (sizes come from "Content-Length").</summary>
    public WebRequest Head(string url) => Create(WebRequest.MethodHead, url, null, null);

    public WebRequest Put(string url, byte[] body) =>
        Create(WebRequest.MethodPut, url, new DownloadHandlerBuffer(), new UploadHandlerRaw(body));

    public WebRequest Put(string url, string body) =>
        Put(url, System.Text.Encoding.UTF8.GetBytes(body ?? throw new ArgumentNullException(nameof(body))));

    /// <summary>A PUT that streams <paramref name="path"/> from disk.</summary>
    public WebRequest PutFile(string url, string path) =>
        Create(WebRequest.MethodPut, url, new DownloadHandlerBuffer(), new UploadHandlerFile(path));

    public WebRequest Create(string method, string url, DownloadHandler? downloadHandler = null,
        UploadHandler? uploadHandler = null) =>
        new(this, method, url, downloadHandler, uploadHandler);

    private static string NameOf(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) ? Path.GetFileNameWithoutExtension(uri.LocalPath) : "";

    public void Dispose() => m_Reachability.reachabilityChanged -= OnReachabilityChanged;

    internal void Start(WebRequest request)
    {
        if (m_Reachability.internetReachability == NetworkReachability.NotReachable)
        {
            request.Cancel(WebRequestErrors.NoNetwork);
        }
        lock (m_Running)
        {
            m_Running.Add(request);
        }
        if (request.cancelReason is { } reason)
        {
            m_Queue.Post(() => request.Complete(new WebRequestOutcome(WebRequestResult.ConnectionError, reason, 0, null)));
            return;
        }
        _ = Task.Run(() => request.RunAsync(m_Transport, m_Queue.Post));
    }

    internal void Finished(WebRequest request)
    {
        lock (m_Running)
        {
            m_Running.Remove(request);
        }
        requestCompleted?.Invoke(request);
    }

    private void OnReachabilityChanged(NetworkReachability reachability)
    {
        if (reachability != NetworkReachability.NotReachable)
        {
            return;
        }
        WebRequest[] running;
        lock (m_Running)
        {
            running = [.. m_Running];
        }
        foreach (var request in running)
        {
            request.Cancel(WebRequestErrors.NoNetwork);
        }
    }
}
