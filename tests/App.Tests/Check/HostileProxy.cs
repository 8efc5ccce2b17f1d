using System.Collections.Concurrent;
using CityWalk.TestSupport;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace CityWalk.App.Tests.Check;

/// <summary>
/// A loopback server in front of a route service: it passes every request through, counting
/// them by path and query, except the ones the current <see cref="hostile"/> answer takes over.
/// </summary>
public sealed class HostileProxy : IAsyncDisposable
{
    private readonly HttpClient m_Client = new();
    private readonly ConcurrentDictionary<string, int> m_Requests = new();
    private LoopbackHttpServer m_Http = null!;
    private string m_Upstream = "";

    private HostileProxy()
    {
    }

    /// <summary>Answers the requests it returns true for; null passes everything through.</summary>
    public Func<HttpContext, Task<bool>>? hostile { get; set; }

    /// <summary>The proxy's route service base URL, ending in "/v2/".</summary>
    public string ApiUrl => m_Http.Url("/v2/");

    public string Url(string path) => m_Http.Url(path);

    /// <summary>How many requests for this path (with any query) arrived.</summary>
    public int RequestsFor(string path) => m_Requests.Where(r => r.Key.Split('?')[0] == path).Sum(r => r.Value);

    /// <param name="upstream">The origin passed through to ("http://127.0.0.1:port/").</param>
    public static async Task<HostileProxy> StartAsync(Uri upstream)
    {
        var proxy = new HostileProxy { m_Upstream = upstream.GetLeftPart(UriPartial.Authority) };
        proxy.m_Http = await LoopbackHttpServer.StartAsync(app => app.Run(proxy.AnswerAsync));
        return proxy;
    }

    private async Task AnswerAsync(HttpContext context)
    {
        var target = context.Request.Path + context.Request.QueryString;
        m_Requests.AddOrUpdate(target, 1, (_, n) => n + 1);
        if (hostile is { } answer && await answer(context))
        {
            return;
        }
        using var upstream = await m_Client.GetAsync(m_Upstream + target, HttpCompletionOption.ResponseHeadersRead, context.RequestAborted);
        context.Response.StatusCode = (int)upstream.StatusCode;
        if (upstream.Content.Headers.ContentType is { } type)
        {
            context.Response.ContentType = type.ToString();
        }
        await upstream.Content.CopyToAsync(context.Response.Body, context.RequestAborted);
    }

    public async ValueTask DisposeAsync()
    {
        await m_Http.DisposeAsync();
        m_Client.Dispose();
    }
}
