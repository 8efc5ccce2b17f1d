using System.Collections.Concurrent;
using CityWalk.Engine.Media;
using CityWalk.TestSupport;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace CityWalk.Platform.Tests.Map;

/// <summary>
/// A tile server on 127.0.0.1 (port 0): "/tiles/{z}/{x}/{y}.png" answers a small PNG whose
/// colour encodes the tile; tiles can be made to fail (404) or to answer text. Every request's
/// tile and User-Agent is recorded.
/// </summary>
public sealed class TileServer : IAsyncDisposable
{
    private LoopbackHttpServer m_Http = null!;
    private readonly ConcurrentQueue<(string tile, string userAgent)> m_Requests = new();
    private readonly ConcurrentDictionary<string, bool> m_Failing = new();
    private readonly ConcurrentDictionary<string, bool> m_Text = new();
    private readonly TaskCompletionSource m_Release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int m_HeldLevel = -1;

    private TileServer()
    {
    }

    public string template => m_Http.Url("/tiles/{z}/{x}/{y}.png");

    public IReadOnlyCollection<(string tile, string userAgent)> requests => m_Requests;

    public int RequestCount(string tile) => m_Requests.Count(r => r.tile == tile);

    public void Fail(string tile) => m_Failing[tile] = true;

    public void AnswerText(string tile) => m_Text[tile] = true;

    /// <summary>Requests for tiles of zoom <paramref name="z"/> get no answer until the server is disposed: a very slow network.</summary>
    public void Hold(int z) => m_HeldLevel = z;

    /// <summary>The colour the server paints a tile with.</summary>
    public static Color32 ColorOf(int z, int x, int y) => new((byte)(z * 10), (byte)(x % 256), (byte)(y % 256));

    public static byte[] Png(int z, int x, int y) => new Texture2D(8, 8, ColorOf(z, x, y)).EncodeToPNG();

    public static async Task<TileServer> StartAsync()
    {
        var server = new TileServer();
        server.m_Http = await LoopbackHttpServer.StartAsync(app => app.MapGet("/tiles/{z:int}/{x:int}/{y:int}.png", async (HttpContext context, int z, int x, int y) =>
        {
            var tile = $"{z}/{x}/{y}";
            server.m_Requests.Enqueue((tile, context.Request.Headers.UserAgent.ToString()));
            if (z == server.m_HeldLevel)
                await server.m_Release.Task.WaitAsync(context.RequestAborted);
            if (server.m_Failing.ContainsKey(tile))
                return Results.NotFound("no such tile");
            if (server.m_Text.ContainsKey(tile))
                return Results.Text("<html>rate limited</html>", "text/html");
            return Results.Bytes(Png(z, x, y), "image/png");
        }));
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        m_Release.TrySetResult();
        await m_Http.DisposeAsync();
    }
}
