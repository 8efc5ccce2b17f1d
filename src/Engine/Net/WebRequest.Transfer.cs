using System.Buffers;
using System.Net.Http.Headers;

namespace CityWalk.Engine.Net;

// The pool-thread side of a request: everything here runs off the main thread and hands its
// result back as one WebRequestOutcome through the service's main-thread queue.
public sealed partial class WebRequest
{
    private const int ChunkSize = 64 * 1024;

    private readonly CancellationTokenSource m_Cancellation = new();
    private string? m_CancelReason;
    private long m_DownloadedBytes;
    private long m_UploadedBytes;
    private long m_ExpectedDownloadBytes = -1;
    private long m_ExpectedUploadBytes = -1;

    /// <summary>Why the request was cancelled before or during its transfer; null when it was not.</summary>
    internal string? cancelReason => Volatile.Read(ref m_CancelReason);

    /// <summary>Stops the transfer for <paramref name="reason"/>; the first reason given wins.</summary>
    internal void Cancel(string reason)
    {
        if (Interlocked.CompareExchange(ref m_CancelReason, reason, null) is null)
        {
            m_Cancellation.Cancel();
        }
    }

    internal async Task RunAsync(WebRequestTransport transport, Action<Action> postToMainThread)
    {
        var limits = transport.limits;
        var kind = this.kind;
        // Answers are bounded as a whole; files and bundles, whose size varies by orders of
        // magnitude, by the time they may go without a byte.
        using var stall = new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(m_Cancellation.Token, stall.Token);
        var token = linked.Token;
        var stallTimeout = kind == WebRequestKind.Answer ? Timeout.InfiniteTimeSpan : limits.TimeoutOf(kind);
        var handler = m_Method == MethodHead ? null : m_DownloadHandler;
        var handlerBegun = false;
        long code = 0;
        IReadOnlyDictionary<string, string>? headers = null;
        WebRequestOutcome outcome;
        IDisposable? slot = null;
        HttpRequestMessage? message = null;
        try
        {
            slot = await ServerSlots.TakeAsync(m_Uri, limits.maxConnectionsPerServer, m_Cancellation.Token).ConfigureAwait(false);
            var total = m_Timeout > 0 ? TimeSpan.FromSeconds(m_Timeout)
                : kind == WebRequestKind.Answer ? limits.TimeoutOf(kind) : Timeout.InfiniteTimeSpan;
            if (total != Timeout.InfiniteTimeSpan)
            {
                m_Cancellation.CancelAfter(total);
            }
            stall.CancelAfter(stallTimeout);
            HttpResponseMessage sent;
            (sent, message) = await SendAsync(transport, token).ConfigureAwait(false);
            using var response = sent;
            code = (long)response.StatusCode;
            headers = CollectHeaders(response);
            // An answer below 400 is the server's answer; a file or bundle is only what a 2xx
            // carries: the body of a redirect the client did not follow is not the file.
            var succeeded = kind == WebRequestKind.Answer ? code < 400 : code is >= 200 and < 300;
            if (handler is not null)
            {
                var length = response.Content.Headers.ContentLength;
                var maxBytes = MaxBodyBytes(kind, handler, limits);
                if (maxBytes >= 0 && length > maxBytes)
                {
                    throw new BodyTooLarge(kind, maxBytes);
                }
                Interlocked.Exchange(ref m_ExpectedDownloadBytes, length ?? -1);
                await CallHandler(() => handler.BeginAsync(length, token)).ConfigureAwait(false);
                handlerBegun = true;
                await ReceiveBodyAsync(response, handler, maxBytes, () => stall.CancelAfter(stallTimeout), token).ConfigureAwait(false);
                // The transport checks a Content-Length body itself; a body without one that ends
                // before the length a size query gave was cut off, not complete.
                if (succeeded && length is null && m_ExpectedBodyLength >= 0 && downloadedBytes != (ulong)m_ExpectedBodyLength)
                {
                    throw new ShortBody(downloadedBytes, m_ExpectedBodyLength);
                }
                handlerBegun = false;
                // The body is in: the connection is free for the next transfer while this one's
                // handler finishes (an answer is committed to the store, a file closed).
                slot.Dispose();
                slot = null;
                CallHandler(() => handler.Finish(succeeded));
            }
            outcome = succeeded
                ? new WebRequestOutcome(WebRequestResult.Success, null, code, headers)
                : new WebRequestOutcome(WebRequestResult.ProtocolError,
                    $"HTTP/{response.Version} {code} {response.ReasonPhrase}".TrimEnd(), code, headers);
        }
        catch (ShortBody e)
        {
            outcome = new WebRequestOutcome(WebRequestResult.ConnectionError, e.Message, code, headers);
        }
        catch (HandlerFailure e)
        {
            outcome = new WebRequestOutcome(WebRequestResult.DataProcessingError, e.Message, code, headers);
        }
        catch (BodyTooLarge e)
        {
            outcome = new WebRequestOutcome(WebRequestResult.DataProcessingError, e.Message, code, headers);
        }
        catch (Exception) when (token.IsCancellationRequested)
        {
            outcome = new WebRequestOutcome(WebRequestResult.ConnectionError,
                cancelReason ?? WebRequestErrors.Timeout, code, headers);
        }
        catch (Exception e)
        {
            outcome = new WebRequestOutcome(WebRequestResult.ConnectionError, Describe(e), code, headers);
        }
        finally
        {
            if (handlerBegun)
            {
                FinishAfterFailure(handler!);
            }
            message?.Dispose();
            slot?.Dispose();
        }
        postToMainThread(() => Complete(outcome));
    }

    /// <summary>
    /// Sends the request and reads the answer's headers. An idempotent request whose attempt
    /// failed before any byte of an answer arrived (a pooled connection the server had closed, a
    /// connection reset) is sent once more, on a new connection; the second failure stands.
    /// </summary>
    private async Task<(HttpResponseMessage response, HttpRequestMessage message)> SendAsync(WebRequestTransport transport,
        CancellationToken token)
    {
        var message = BuildMessage();
        try
        {
            return (await transport.client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false), message);
        }
        catch (HttpRequestException e) when (!token.IsCancellationRequested && IsIdempotent(m_Method) && FailedBeforeAnswer(e))
        {
            message.Dispose();
        }
        Interlocked.Exchange(ref m_UploadedBytes, 0);
        message = BuildMessage();
        message.Headers.ConnectionClose = true;
        try
        {
            return (await transport.freshConnectionClient.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token)
                .ConfigureAwait(false), message);
        }
        catch
        {
            message.Dispose();
            throw;
        }
    }

    private static bool IsIdempotent(string method) => method is MethodGet or MethodHead or MethodPut or "DELETE" or "OPTIONS" or "TRACE";

    private static bool FailedBeforeAnswer(HttpRequestException e) => e.HttpRequestError switch
    {
        HttpRequestError.ConnectionError or HttpRequestError.ResponseEnded => true,
        HttpRequestError.Unknown => e.InnerException is IOException or System.Net.Sockets.SocketException,
        _ => false,
    };

    private HttpRequestMessage BuildMessage()
    {
        var message = new HttpRequestMessage(new HttpMethod(m_Method), m_Uri);
        HttpContent? content = null;
        if (m_UploadHandler is { } upload)
        {
            var source = CallHandler(upload.OpenRead);
            Interlocked.Exchange(ref m_ExpectedUploadBytes, source.Length);
            content = new CountingUploadContent(source, sent => Interlocked.Exchange(ref m_UploadedBytes, sent));
            if (upload.contentType is { } contentType)
            {
                content.Headers.TryAddWithoutValidation("Content-Type", contentType);
            }
        }
        foreach (var (name, value) in m_RequestHeaders)
        {
            if (message.Headers.TryAddWithoutValidation(name, value))
            {
                continue;
            }
            // A content header (Content-Type, Content-MD5, …): a request without a body gets an
            // empty one to carry it, because signed requests must send every header they signed.
            content ??= new ByteArrayContent([]);
            content.Headers.Remove(name);
            content.Headers.TryAddWithoutValidation(name, value);
        }
        message.Content = content;
        return message;
    }

    /// <param name="maxBytes">The most bytes the body may have; -1 for no bound of this request's own.</param>
    /// <param name="received">Called after each chunk: a transfer that moves is not stalled.</param>
    private async Task ReceiveBodyAsync(HttpResponseMessage response, DownloadHandler handler, long maxBytes, Action received,
        CancellationToken token)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            int read;
            while ((read = await body.ReadAsync(buffer.AsMemory(0, ChunkSize), token).ConfigureAwait(false)) > 0)
            {
                received();
                if (maxBytes >= 0 && Interlocked.Read(ref m_DownloadedBytes) + read > maxBytes)
                {
                    throw new BodyTooLarge(kind, maxBytes);
                }
                await CallHandler(() => handler.ReceiveAsync(buffer.AsMemory(0, read), token)).ConfigureAwait(false);
                Interlocked.Add(ref m_DownloadedBytes, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static IReadOnlyDictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        Add(response.Headers);
        Add(response.Content.Headers);
        return headers;

        void Add(HttpHeaders source)
        {
            foreach (var (name, values) in source.NonValidated)
            {
                headers[name] = string.Join(", ", values);
            }
        }
    }

    private static string Describe(Exception e) => e switch
    {
        HttpRequestException { HttpRequestError: HttpRequestError.NameResolutionError } => WebRequestErrors.CannotResolve,
        HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError } => WebRequestErrors.CannotConnect,
        HttpRequestException { HttpRequestError: HttpRequestError.SecureConnectionError } => "Unable to complete SSL connection",
        HttpRequestException { HttpRequestError: HttpRequestError.ResponseEnded } => WebRequestErrors.ConnectionClosed,
        HttpIOException { HttpRequestError: HttpRequestError.ResponseEnded } => WebRequestErrors.ConnectionClosed,
        // The handler's connect timeout, not ours (ours is caught before).
        OperationCanceledException => WebRequestErrors.CannotConnect,
        IOException => WebRequestErrors.ConnectionClosed,
        _ => "Request failed: " + e.Message,
    };

    private static void FinishAfterFailure(DownloadHandler handler)
    {
        try
        {
            handler.Finish(succeeded: false);
        }
        catch (Exception)
        {
            // The transfer already failed; a handler that cannot even clean up changes nothing about that.
        }
    }

    private static async Task CallHandler(Func<ValueTask> step)
    {
        try
        {
            await step().ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            throw new HandlerFailure(e);
        }
    }

    private static void CallHandler(Action step) => CallHandler(() =>
    {
        step();
        return 0;
    });

    private static T CallHandler<T>(Func<T> step)
    {
        try
        {
            return step();
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            throw new HandlerFailure(e);
        }
    }

    /// <summary>A body that ended at another length than the one it was known to have.</summary>
    private sealed class ShortBody(ulong received, long expected)
        : Exception($"{WebRequestErrors.ConnectionClosed}: {received} of {expected} bytes arrived");

    /// <summary>
    /// The most bytes a body may have, or -1: an answer kept in memory its limit, a file or bundle
    /// the size its size query announced (the one that was asked for and agreed to).
    /// </summary>
    private long MaxBodyBytes(WebRequestKind kind, DownloadHandler handler, WebRequestLimits limits) => kind switch
    {
        WebRequestKind.Answer when handler is DownloadHandlerBuffer => limits.maxAnswerBytes,
        WebRequestKind.File or WebRequestKind.Bundle when m_ExpectedBodyLength > 0 => m_ExpectedBodyLength,
        _ => -1,
    };

    /// <summary>A body longer than the request may take; reading stops at once and the connection is dropped.</summary>
    private sealed class BodyTooLarge(WebRequestKind kind, long maxBytes) : Exception(kind == WebRequestKind.Answer
        ? $"The answer is larger than the limit of {maxBytes} bytes"
        : $"The download is larger than the {maxBytes} bytes its size query announced");

    /// <summary>A failure of a download or upload handler (local I/O), as opposed to the network.</summary>
    private sealed class HandlerFailure(Exception inner) : Exception(inner.Message, inner);
}
