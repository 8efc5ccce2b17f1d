using System.Security.Cryptography;
using CityWalk.TestSupport;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace CityWalk.Engine.Tests.Net;

/// <summary>A Kestrel server on 127.0.0.1 with a random port and the routes the request tests need.</summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private LoopbackHttpServer m_Http = null!;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte[]> m_Blobs = new();
    private TaskCompletionSource m_Gate = NewGate();
    private int m_RequestCount;
    private int m_Concurrent;
    private int m_MaxConcurrent;

    private LoopbackServer()
    {
    }

    public string baseUrl => m_Http.baseUrl;

    /// <summary>Requests that reached the server.</summary>
    public int requestCount => Volatile.Read(ref m_RequestCount);

    public string Url(string path) => m_Http.Url(path);

    /// <summary>Serves <paramref name="body"/> at "/blob/<paramref name="name"/>".</summary>
    public string Serve(string name, byte[] body)
    {
        m_Blobs[name] = body;
        return Url("/blob/" + name);
    }

    /// <summary>The most requests "/held" had at once.</summary>
    public int maxConcurrent => Volatile.Read(ref m_MaxConcurrent);

    /// <summary>Requests "/held" holds now.</summary>
    public int concurrent => Volatile.Read(ref m_Concurrent);

    /// <summary>Lets every request waiting in "/slow" or "/held" finish its body.</summary>
    public void OpenGate() => m_Gate.TrySetResult();

    /// <summary>A pattern that is different at every offset of a file, so shifted or truncated bodies show.</summary>
    public static byte[] Pattern(int length) => BytePattern.Of(length);

    public static async Task<LoopbackServer> StartAsync()
    {
        var server = new LoopbackServer();
        server.m_Http = await LoopbackHttpServer.StartAsync(app =>
        {
            app.Use(async (context, next) =>
            {
                Interlocked.Increment(ref server.m_RequestCount);
                await next(context);
            });
            server.MapRoutes(app);
        }, options => options.Limits.MaxRequestBodySize = null);
        return server;
    }

    private void MapRoutes(WebApplication app)
    {
        app.MapGet("/status/{code:int}", (int code) => Results.Text($"status {code}", statusCode: code));

        app.MapGet("/headers", (HttpContext context) =>
        {
            context.Response.Headers["X-Custom-Header"] = "custom value";
            context.Response.Headers.Append("X-Multi", new[] { "one", "two" });
            var test = context.Request.Headers["X-Test"].ToString();
            var type = context.Request.Headers.ContentType.ToString();
            return Results.Text($"X-Test={test};Content-Type={type}");
        });

        // GET and HEAD of a file of the given size.
        app.MapMethods("/file/{size:int}", ["GET", "HEAD"], async (HttpContext context, int size) =>
        {
            context.Response.ContentType = "application/octet-stream";
            context.Response.ContentLength = size;
            if (!HttpMethods.IsHead(context.Request.Method))
            {
                await context.Response.Body.WriteAsync(Pattern(size));
            }
        });

        // Announces the full size, sends half and drops the connection.
        app.MapGet("/drop/{size:int}", async (HttpContext context, int size) =>
        {
            context.Response.ContentLength = size;
            await context.Response.Body.WriteAsync(Pattern(size).AsMemory(0, size / 2));
            await context.Response.Body.FlushAsync();
            context.Abort();
        });

        // Sends the first part, then waits for the gate (or for the client to go away) before the rest.
        app.MapGet("/slow/{first:int}/{rest:int}", async (HttpContext context, int first, int rest) =>
        {
            var body = Pattern(first + rest);
            context.Response.ContentLength = body.Length;
            await context.Response.Body.WriteAsync(body.AsMemory(0, first));
            await context.Response.Body.FlushAsync();
            await m_Gate.Task.WaitAsync(context.RequestAborted);
            await context.Response.Body.WriteAsync(body.AsMemory(first));
        });

        // Holds the answer until the gate opens, counting how many requests it holds at once.
        app.MapGet("/held/{id:int}", async (HttpContext context, int id) =>
        {
            var now = Interlocked.Increment(ref m_Concurrent);
            int seen;
            while (now > (seen = Volatile.Read(ref m_MaxConcurrent)) && Interlocked.CompareExchange(ref m_MaxConcurrent, now, seen) != seen)
            {
            }
            try
            {
                await m_Gate.Task.WaitAsync(context.RequestAborted);
            }
            finally
            {
                Interlocked.Decrement(ref m_Concurrent);
            }
            await context.Response.WriteAsync($"held {id}");
        });

        // A body without a length that never ends.
        app.MapGet("/endless", async (HttpContext context) =>
        {
            var chunk = Pattern(16 * 1024);
            while (!context.RequestAborted.IsCancellationRequested)
            {
                await context.Response.Body.WriteAsync(chunk, context.RequestAborted);
            }
        });

        // A body of the given number of 1 KiB chunks, one every given number of milliseconds.
        app.MapGet("/trickle/{chunks:int}/{milliseconds:int}", async (HttpContext context, int chunks, int milliseconds) =>
        {
            context.Response.ContentLength = chunks * 1024;
            for (var i = 0; i < chunks; i++)
            {
                await context.Response.Body.WriteAsync(Pattern(1024), context.RequestAborted);
                await context.Response.Body.FlushAsync(context.RequestAborted);
                await Task.Delay(milliseconds, context.RequestAborted);
            }
        });

        app.MapGet("/blob/{name}", (string name) =>
            m_Blobs.TryGetValue(name, out var body) ? Results.Bytes(body) : Results.NotFound());

        // Reads the first part of the body, then waits for the gate before reading the rest.
        app.MapPut("/upload-slow/{first:int}", async (HttpContext context, int first) =>
        {
            var buffer = new byte[first];
            await context.Request.Body.ReadExactlyAsync(buffer, context.RequestAborted);
            await m_Gate.Task.WaitAsync(context.RequestAborted);
            using var rest = new MemoryStream();
            await context.Request.Body.CopyToAsync(rest, context.RequestAborted);
            return Results.Text($"{first + rest.Length}");
        });

        app.MapPut("/upload", async (HttpContext context) =>
        {
            using var memory = new MemoryStream();
            await context.Request.Body.CopyToAsync(memory);
            var hash = Convert.ToHexStringLower(SHA256.HashData(memory.ToArray()));
            return Results.Text($"{memory.Length} {hash} {context.Request.ContentType}", statusCode: 201);
        });
    }

    private static TaskCompletionSource NewGate() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    public async ValueTask DisposeAsync()
    {
        OpenGate();
        await m_Http.DisposeAsync();
    }
}
