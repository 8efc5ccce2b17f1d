namespace CityWalk.Engine.Net;

/// <summary>
/// What <see cref="WebRequest.SendWebRequest"/> returns: a handle a routine can wait on. It turns
/// done on the main thread, at the queue step of the frame in which the transfer's completion is run.
/// </summary>
public sealed class WebRequestAsyncOperation
{
    private Action<WebRequestAsyncOperation>? m_Completed;

    internal WebRequestAsyncOperation(WebRequest request) => webRequest = request;

    public WebRequest webRequest { get; }

    public bool isDone => webRequest.isDone;

    /// <summary>Download progress for requests that download, upload progress otherwise; 0..1.</summary>
    public float progress => webRequest.uploadHandler is not null && webRequest.downloadHandler is null
        ? webRequest.uploadProgress
        : webRequest.downloadProgress;

    /// <summary>Raised once when the request is done; a handler added after that runs at once.</summary>
    public event Action<WebRequestAsyncOperation>? completed
    {
        add
        {
            if (value is null)
            {
                return;
            }
            if (isDone)
            {
                value(this);
                return;
            }
            m_Completed += value;
        }
        remove => m_Completed -= value;
    }

    internal void RaiseCompleted()
    {
        var handlers = m_Completed;
        m_Completed = null;
        handlers?.Invoke(this);
    }
}
