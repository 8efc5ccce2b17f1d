using System.Collections.Concurrent;
using CityWalk.TestSupport;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace CityWalk.App.Tests.Downloads;

/// <summary>
/// A Kestrel server on 127.0.0.1 (port 0) with the answers the download tests need: files of a
/// given size, answers without a length, status codes, dropped connections, transfers held at a
/// gate, JSON and registered bundles. It counts every request by method and path.
/// </summary>
public sealed class DownloadServer : IAsyncDisposable
{
    private LoopbackHttpServer m_Http = null!;
    private readonly ConcurrentDictionary<string, int> m_Requests = new();
    private readonly ConcurrentDictionary<string, TaskCompletionSource<bool>> m_Gates = new();
    private readonly ConcurrentDictionary<string, int> m_Held = new();
    private readonly ConcurrentDictionary<string, byte[]> m_Bundles = new();

    private DownloadServer()
    {
    }

    public string baseUrl => m_Http.baseUrl;

    public string Url(string path) => m_Http.Url(path);

    public Uri Uri(string path) => m_Http.Uri(path);

    /// <summary>Requests seen for a method and path (path without query).</summary>
    public int Count(string method, string path) => m_Requests.GetValueOrDefault(method + " " + path);

    public int Total(string method) => m_Requests.Where(pair => pair.Key.StartsWith(method + " ", StringComparison.Ordinal)).Sum(pair => pair.Value);

    /// <summary>True once a held transfer has sent its first part and waits at its gate.</summary>
    public bool IsHeld(string gate) => m_Held.ContainsKey(gate);

    /// <summary>Lets a held transfer finish (true) or drops its connection (false).</summary>
    public void Release(string gate, bool finish) => Gate(gate).TrySetResult(finish);

    public void AddBundle(string name, byte[] bytes) => m_Bundles[name] = bytes;

    /// <summary>A body that differs at every offset, so truncated or shifted files show.</summary>
    public static byte[] Pattern(int length) => BytePattern.Of(length);

    public static async Task<DownloadServer> StartAsync()
    {
        var server = new DownloadServer();
        server.m_Http = await LoopbackHttpServer.StartAsync(app =>
        {
            app.Use(async (context, next) =>
            {
                server.m_Requests.AddOrUpdate(context.Request.Method + " " + context.Request.Path, 1, (_, n) => n + 1);
                await next(context);
            });
            server.Map(app);
        });
        return server;
    }

    private TaskCompletionSource<bool> Gate(string name) =>
        m_Gates.GetOrAdd(name, _ => new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously));

    private void Map(WebApplication app)
    {
        app.MapMethods("/f/{size:int}/{**name}", ["GET", "HEAD"], async (HttpContext context, int size) =>
        {
            context.Response.ContentType = "application/octet-stream";
            context.Response.ContentLength = size;
            if (!HttpMethods.IsHead(context.Request.Method))
            {
                await context.Response.Body.WriteAsync(Pattern(size));
            }
        });

        // HEAD answers without a length; GET sends the body chunked.
        app.MapMethods("/nolength/{size:int}/{**name}", ["GET", "HEAD"], async (HttpContext context, int size) =>
        {
            if (HttpMethods.IsHead(context.Request.Method))
            {
                return;
            }
            await context.Response.Body.WriteAsync(Pattern(size));
        });

        // A server that does not do HEAD ("405 Method Not Allowed"); GET sends the body with its length.
        app.MapMethods("/gethead/{code:int}/{size:int}/{**name}", ["GET", "HEAD"], async (HttpContext context, int code, int size) =>
        {
            if (HttpMethods.IsHead(context.Request.Method))
            {
                context.Response.StatusCode = code;
                return;
            }
            context.Response.ContentLength = size;
            await context.Response.Body.WriteAsync(Pattern(size));
        });

        // HEAD tells the full size; GET sends only the first part, chunked, and ends cleanly.
        app.MapMethods("/short/{size:int}/{sent:int}/{**name}", ["GET", "HEAD"], async (HttpContext context, int size, int sent) =>
        {
            if (HttpMethods.IsHead(context.Request.Method))
            {
                context.Response.ContentLength = size;
                return;
            }
            await context.Response.Body.WriteAsync(Pattern(size).AsMemory(0, sent));
        });

        // An empty object: HEAD and GET both say Content-Length 0.
        app.MapMethods("/empty/{**name}", ["GET", "HEAD"], (HttpContext context) =>
        {
            context.Response.ContentLength = 0;
            return Task.CompletedTask;
        });

        app.MapMethods("/status/{code:int}/{**name}", ["GET", "HEAD"], (int code, string name) =>
            Results.Text($"status {code} for {name}", statusCode: code));

        app.MapGet("/drop/{size:int}/{**name}", async (HttpContext context, int size) =>
        {
            context.Response.ContentLength = size;
            await context.Response.Body.WriteAsync(Pattern(size).AsMemory(0, size / 2));
            await context.Response.Body.FlushAsync();
            context.Abort();
        });

        // Sends the first part, waits at the gate, then finishes or drops the connection.
        app.MapMethods("/hold/{gate}/{first:int}/{rest:int}/{**name}", ["GET", "HEAD"], async (HttpContext context, string gate, int first, int rest) =>
        {
            var body = Pattern(first + rest);
            context.Response.ContentLength = body.Length;
            if (HttpMethods.IsHead(context.Request.Method))
            {
                return;
            }
            await context.Response.Body.WriteAsync(body.AsMemory(0, first));
            await context.Response.Body.FlushAsync();
            m_Held[gate] = 1;
            bool finish;
            try
            {
                finish = await Gate(gate).Task.WaitAsync(context.RequestAborted);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            if (!finish)
            {
                context.Abort();
                return;
            }
            await context.Response.Body.WriteAsync(body.AsMemory(first));
        });

        app.MapGet("/json/{**name}", (string name) => Results.Text($"{{\"name\":\"{name}\"}}", "application/json"));

        app.MapMethods("/bundles/{**name}", ["GET", "HEAD"], async (HttpContext context, string name) =>
        {
            if (!m_Bundles.TryGetValue(name, out var bytes))
            {
                context.Response.StatusCode = 404;
                return;
            }
            context.Response.ContentLength = bytes.Length;
            if (!HttpMethods.IsHead(context.Request.Method))
            {
                await context.Response.Body.WriteAsync(bytes);
            }
        });
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var gate in m_Gates.Values)
        {
            gate.TrySetResult(true);
        }
        await m_Http.DisposeAsync();
    }
}
