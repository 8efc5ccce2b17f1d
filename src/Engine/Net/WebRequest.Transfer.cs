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

    internal async Task RunAsync(HttpClient client, Action<Action> postToMainThread)
    {
        var token = m_Cancellation.Token;
        if (m_Timeout > 0)
        {
            m_Cancellation.CancelAfter(TimeSpan.FromSeconds(m_Timeout));
        }
        var handler = m_Method == MethodHead ? null : m_DownloadHandler;
        var handlerBegun = false;
        long code = 0;
        IReadOnlyDictionary<string, string>? headers = null;
        WebRequestOutcome outcome;
        try
        {
            using var message = BuildMessage();
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token)
                .ConfigureAwait(false);
            code = (long)response.StatusCode;
            headers = CollectHeaders(response);
            var succeeded = code < 400;
            if (handler is not null)
            {
                var length = response.Content.Headers.ContentLength;
                Interlocked.Exchange(ref m_ExpectedDownloadBytes, length ?? -1);
                await CallHandler(() => handler.BeginAsync(length, token)).ConfigureAwait(false);
                handlerBegun = true;
                await ReceiveBodyAsync(response, handler, token).ConfigureAwait(false);
                // The transport checks a Content-Length body itself; a body without one that ends
                // before the length a size query gave was cut off, not complete.
                if (succeeded && length is null && m_ExpectedBodyLength >= 0 && downloadedBytes != (ulong)m_ExpectedBodyLength)
                {
                    throw new ShortBody(downloadedBytes, m_ExpectedBodyLength);
                }
                handlerBegun = false;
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
        }
        postToMainThread(() => Complete(outcome));
    }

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

    private async Task ReceiveBodyAsync(HttpResponseMessage response, DownloadHandler handler, CancellationToken token)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            int read;
            while ((read = await body.ReadAsync(buffer.AsMemory(0, ChunkSize), token).ConfigureAwait(false)) > 0)
            {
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

    /// <summary>A failure of a download or upload handler (local I/O), as opposed to the network.</summary>
    private sealed class HandlerFailure(Exception inner) : Exception(inner.Message, inner);
}
