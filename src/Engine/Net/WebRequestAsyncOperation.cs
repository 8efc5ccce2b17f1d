using CityWalk.Engine.Routines;

namespace CityWalk.Engine.Net;

/// <summary>
/// What <see cref="WebRequest.SendWebRequest"/> returns; a routine may yield it. It turns done on
/// the main thread, at the queue step of the frame in which the transfer's completion is run.
/// Its <see cref="AsyncOperation.progress"/> is 0 until then; transfer progress is on the request
/// (<see cref="WebRequest.downloadProgress"/>, <see cref="WebRequest.uploadProgress"/>), which may
/// be read at any time.
/// </summary>
public sealed class WebRequestAsyncOperation : AsyncOperation
{
    internal WebRequestAsyncOperation(WebRequest request) => webRequest = request;

    public WebRequest webRequest { get; }

    internal void RaiseCompleted() => Complete();
}
