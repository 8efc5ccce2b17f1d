namespace CityWalk.Engine.Net;

/// <summary>
/// One HTTP request (GET, HEAD, PUT or another method) made by a <see cref="WebRequestService"/>.
/// <para>
/// Configure it (url, headers, handlers, timeout), then <see cref="SendWebRequest"/> once. The
/// transfer runs on the thread pool; its completion is posted to the main-thread queue, so
/// <see cref="isDone"/>, <see cref="result"/>, <see cref="error"/>, <see cref="responseCode"/> and
/// the response headers change only on the main thread inside the frame loop. The byte counters
/// may be read at any time during the transfer.
/// </para>
/// </summary>
public sealed partial class WebRequest : IDisposable
{
    public const string MethodGet = "GET";
    public const string MethodHead = "HEAD";
    public const string MethodPut = "PUT";

    // Headers the transport owns; setting them by hand would break framing or the connection.
    private static readonly HashSet<string> s_ForbiddenHeaders = new(StringComparer.OrdinalIgnoreCase)
    {
        "Host", "Content-Length", "Transfer-Encoding", "Connection", "Keep-Alive", "Expect", "TE",
        "Trailer", "Upgrade", "Proxy-Connection",
    };

    private readonly WebRequestService m_Service;
    private readonly Dictionary<string, string> m_RequestHeaders = new(StringComparer.OrdinalIgnoreCase);
    private string m_Method;
    private Uri m_Uri;
    private DownloadHandler? m_DownloadHandler;
    private UploadHandler? m_UploadHandler;
    private int m_Timeout;
    private long m_ExpectedBodyLength = -1;
    private WebRequestKind? m_Kind;
    private WebRequestAsyncOperation? m_Operation;
    private IReadOnlyDictionary<string, string>? m_ResponseHeaders;
    private bool m_Disposed;

    internal WebRequest(WebRequestService service, string method, string url, DownloadHandler? downloadHandler,
        UploadHandler? uploadHandler)
    {
        m_Service = service;
        m_Method = ValidateMethod(method);
        m_Uri = ParseUrl(url);
        m_DownloadHandler = downloadHandler;
        m_UploadHandler = uploadHandler;
    }

    public string method
    {
        get => m_Method;
        set
        {
            ThrowIfSent();
            m_Method = ValidateMethod(value);
        }
    }

    /// <summary>Absolute http or https URL.</summary>
    public string url
    {
        get => m_Uri.AbsoluteUri;
        set
        {
            ThrowIfSent();
            m_Uri = ParseUrl(value);
        }
    }

    public Uri uri
    {
        get => m_Uri;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            ThrowIfSent();
            m_Uri = ParseUrl(value.OriginalString);
        }
    }

    public DownloadHandler? downloadHandler
    {
        get => m_DownloadHandler;
        set
        {
            ThrowIfSent();
            m_DownloadHandler = value;
        }
    }

    public UploadHandler? uploadHandler
    {
        get => m_UploadHandler;
        set
        {
            ThrowIfSent();
            m_UploadHandler = value;
        }
    }

    /// <summary>
    /// Seconds the whole transfer may take; 0 leaves the limits of its <see cref="kind"/>
    /// (<see cref="WebRequestLimits"/>), which always apply besides.
    /// </summary>
    public int timeout
    {
        get => m_Timeout;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ThrowIfSent();
            m_Timeout = value;
        }
    }

    /// <summary>
    /// The body length learnt elsewhere (a size query), for answers that carry no Content-Length:
    /// a body of another length is a failed transfer, not a complete one. -1 when not known; an
    /// answer's own Content-Length always wins.
    /// </summary>
    public long expectedBodyLength
    {
        get => m_ExpectedBodyLength;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, -1);
            ThrowIfSent();
            m_ExpectedBodyLength = value;
        }
    }

    /// <summary>What the request fetches, which decides its limits; by default the download handler's kind (an answer without one).</summary>
    public WebRequestKind kind
    {
        get => m_Kind ?? m_DownloadHandler?.kind ?? WebRequestKind.Answer;
        set
        {
            ThrowIfSent();
            m_Kind = value;
        }
    }

    /// <summary>True until the request is sent.</summary>
    public bool isModifiable => m_Operation is null;

    public bool isDone { get; private set; }

    public WebRequestResult result { get; private set; }

    /// <summary>Null on success; the failure's text otherwise ("Request aborted", "HTTP/1.1 404 Not Found", …).</summary>
    public string? error { get; private set; }

    /// <summary>HTTP status of the answer; 0 when no answer arrived.</summary>
    public long responseCode { get; private set; }

    public ulong downloadedBytes => (ulong)Interlocked.Read(ref m_DownloadedBytes);

    public ulong uploadedBytes => (ulong)Interlocked.Read(ref m_UploadedBytes);

    /// <summary>0..1 while downloading when the length is known (else 0); 1 once done.</summary>
    public float downloadProgress
    {
        get
        {
            if (isDone)
            {
                return 1f;
            }
            var expected = Interlocked.Read(ref m_ExpectedDownloadBytes);
            return expected > 0 ? Math.Min(1f, (float)downloadedBytes / expected) : 0f;
        }
    }

    /// <summary>0..1 while uploading when there is a body (else 0); 1 once done.</summary>
    public float uploadProgress
    {
        get
        {
            if (isDone)
            {
                return 1f;
            }
            var expected = Interlocked.Read(ref m_ExpectedUploadBytes);
            return expected > 0 ? Math.Min(1f, (float)uploadedBytes / expected) : 0f;
        }
    }

    /// <summary>
    /// Sets a header for the request, replacing an earlier value of the same name. Headers the
    /// transport owns (Host, Content-Length, …) and values with line breaks are refused with an
    /// <see cref="ArgumentException"/>.
    /// </summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        ThrowIfSent();
        if (s_ForbiddenHeaders.Contains(name))
        {
            throw new ArgumentException($"The header '{name}' is set by the transport and cannot be set on a request.", nameof(name));
        }
        if (!IsToken(name))
        {
            throw new ArgumentException($"'{name}' is not a valid header name.", nameof(name));
        }
        if (value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
        {
            throw new ArgumentException($"The value of header '{name}' contains a line break.", nameof(value));
        }
        m_RequestHeaders[name] = value;
    }

    public string? GetRequestHeader(string name) => m_RequestHeaders.GetValueOrDefault(name);

    /// <summary>A response header by case-insensitive name (several values joined by ", "); null when absent or not done.</summary>
    public string? GetResponseHeader(string name) => m_ResponseHeaders?.GetValueOrDefault(name);

    /// <summary>All response headers (case-insensitive keys); null until done or when no answer arrived.</summary>
    public IReadOnlyDictionary<string, string>? GetResponseHeaders() => m_ResponseHeaders;

    /// <summary>Starts the transfer. A request is sent once; sending it again throws.</summary>
    public WebRequestAsyncOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        if (m_Operation is not null)
        {
            throw new InvalidOperationException("This request was already sent; create a new request to send again.");
        }
        m_Operation = new WebRequestAsyncOperation(this);
        m_Service.Start(this);
        return m_Operation;
    }

    /// <summary>
    /// Stops the transfer; the request then completes (through the queue) with a connection
    /// error and the text "Request aborted". No effect once done.
    /// </summary>
    public void Abort()
    {
        if (isDone)
        {
            return;
        }
        Cancel(WebRequestErrors.Aborted);
    }

    /// <summary>Aborts a transfer still running; the request cannot be sent afterwards.</summary>
    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }
        m_Disposed = true;
        Abort();
    }

    internal IReadOnlyDictionary<string, string> requestHeaders => m_RequestHeaders;

    /// <summary>Main thread: publishes what the transfer produced and raises completion.</summary>
    internal void Complete(WebRequestOutcome outcome)
    {
        if (isDone)
        {
            return;
        }
        result = outcome.Result;
        error = outcome.Error;
        responseCode = outcome.ResponseCode;
        m_ResponseHeaders = outcome.ResponseHeaders;
        isDone = true;
        m_Service.Finished(this);
        m_Operation!.RaiseCompleted();
    }

    private void ThrowIfSent()
    {
        if (m_Operation is not null)
        {
            throw new InvalidOperationException("A request cannot be changed after it was sent.");
        }
    }

    private static string ValidateMethod(string method)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        if (!IsToken(method))
        {
            throw new ArgumentException($"'{method}' is not a valid HTTP method.", nameof(method));
        }
        return method.ToUpperInvariant();
    }

    private static Uri ParseUrl(string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException($"'{url}' is not an absolute http or https URL.", nameof(url));
        }
        return uri;
    }

    private static bool IsToken(string text)
    {
        foreach (var c in text)
        {
            if (c <= ' ' || c >= 0x7f || "()<>@,;:\\\"/[]?={}".Contains(c))
            {
                return false;
            }
        }
        return true;
    }
}
