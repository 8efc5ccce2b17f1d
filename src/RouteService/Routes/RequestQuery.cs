using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace CityWalk.RouteService.Routes;

/// <summary>Reads query parameters; ids are decimal integers and nothing else.</summary>
internal static class RequestQuery
{
    public static string Text(HttpContext context, string name) => context.Request.Query[name].ToString();

    public static bool TryInt(HttpContext context, string name, out int value) =>
        int.TryParse(Text(context, name), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>The user id of a "user_id" parameter: null for the empty text (not signed in).</summary>
    public static bool TryUserId(HttpContext context, out int? userId)
    {
        userId = null;
        var text = Text(context, "user_id");
        if (text.Length == 0)
            return true;
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
            return false;
        userId = id == 0 ? null : id;
        return true;
    }
}
