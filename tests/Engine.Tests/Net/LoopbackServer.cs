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

    /// <summary>Lets every request waiting in "/slow" finish its body.</summary>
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
