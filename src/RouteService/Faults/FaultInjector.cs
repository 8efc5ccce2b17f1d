using Microsoft.AspNetCore.Http;

namespace CityWalk.RouteService.Faults;

/// <summary>
/// Applies the first matching <see cref="FaultRule"/> to each request. The rules can be replaced
/// while the services run, so a test can switch faults on and off between requests.
/// </summary>
public sealed class FaultInjector
{
    private readonly TimeProvider m_Clock;
    private volatile IReadOnlyList<FaultRule> m_Rules;

    internal FaultInjector(IEnumerable<FaultRule> rules, TimeProvider clock)
    {
        m_Rules = rules.ToList();
        m_Clock = clock;
    }

    public IReadOnlyList<FaultRule> Rules => m_Rules;

    public void Set(params FaultRule[] rules) => m_Rules = rules.ToList();

    public void Clear() => m_Rules = [];

    internal async Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        var path = context.Request.Path.Value ?? "/";
        var rule = m_Rules.FirstOrDefault(r => path.StartsWith(r.PathPrefix, StringComparison.OrdinalIgnoreCase));
        if (rule is null)
        {
            await next(context);
            return;
        }

        if (rule.DelayMilliseconds > 0)
            await Task.Delay(TimeSpan.FromMilliseconds(rule.DelayMilliseconds), m_Clock, context.RequestAborted);

        if (rule.StatusCode is { } status)
        {
            context.Response.StatusCode = status;
            context.Response.ContentType = "application/json";
            await context.Response.WriteAsync("{}", context.RequestAborted);
            return;
        }

        if (rule.DropAfterBytes is { } limit)
        {
            var original = context.Response.Body;
            context.Response.Body = new DroppingStream(original, limit);
            try
            {
                await next(context);
            }
            catch (ConnectionDroppedException)
            {
                // The answer ends short of its length; the server closes the connection.
            }
            finally
            {
                context.Response.Body = original;
            }
            return;
        }

        await next(context);
    }
}
