namespace CityWalk.Engine.Net;

/// <summary>
/// Receives the body of a request. The request calls, on a pool thread and in this order,
/// <see cref="BeginAsync"/>, <see cref="ReceiveAsync"/> any number of times, then
/// <see cref="Finish"/> exactly once when <see cref="BeginAsync"/> was called; the request's
/// completion is observed on the main thread only after <see cref="Finish"/> has returned.
/// </summary>
public abstract class DownloadHandler
{
    /// <summary>The body as bytes, for handlers that keep it in memory; otherwise null.</summary>
    public virtual byte[]? data => null;

    /// <summary>The body as UTF-8 text, for handlers that keep it in memory; otherwise null.</summary>
    public virtual string? text => null;

    /// <summary>The kind of request this handler makes of its request, unless the request sets one.</summary>
    protected internal virtual WebRequestKind kind => WebRequestKind.Answer;

    /// <param name="expectedLength">The answer's Content-Length, when it sent one.</param>
    protected internal abstract ValueTask BeginAsync(long? expectedLength, CancellationToken cancellation);

    protected internal abstract ValueTask ReceiveAsync(ReadOnlyMemory<byte> chunk, CancellationToken cancellation);

    /// <param name="succeeded">
    /// False after a connection error, an abort or an HTTP error status: the handler must not
    /// present the body as a good result (a file handler leaves no file).
    /// </param>
    protected internal abstract void Finish(bool succeeded);
}
