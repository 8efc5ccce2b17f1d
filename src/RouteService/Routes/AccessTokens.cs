using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace CityWalk.RouteService.Routes;

/// <summary>
/// Checks the "access_token" parameter against the configured tokens. Refusals are 401/403
/// rather than 400, because the app stores a 400 answer as an empty record and carries on.
/// </summary>
internal sealed class AccessTokens
{
    private readonly byte[][] m_Tokens;

    public AccessTokens(IEnumerable<string> tokens)
    {
        m_Tokens = tokens.Where(t => t.Length > 0).Select(Encoding.UTF8.GetBytes).ToArray();
    }

    /// <summary>Null when the request carries an accepted token, else the refusal to send.</summary>
    public Func<HttpContext, Task>? Refusal(HttpContext context)
    {
        var given = RequestQuery.Text(context, "access_token");
        if (given.Length == 0)
            return c => JsonAnswer.Error(c, StatusCodes.Status401Unauthorized, "access token missing");
        var bytes = Encoding.UTF8.GetBytes(given);
        var accepted = false;
        foreach (var token in m_Tokens)
            accepted |= CryptographicOperations.FixedTimeEquals(bytes, token);
        return accepted ? null : c => JsonAnswer.Error(c, StatusCodes.Status403Forbidden, "access token not accepted");
    }

    public RequestDelegate Guard(RequestDelegate handler) => context =>
        Refusal(context) is { } refuse ? refuse(context) : handler(context);
}
