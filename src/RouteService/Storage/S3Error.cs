using System.Security;
using Microsoft.AspNetCore.Http;

namespace CityWalk.RouteService.Storage;

/// <summary>Writes an S3-style XML error answer.</summary>
internal static class S3Error
{
    public static Task Write(HttpContext context, int status, string code, string message)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/xml";
        // A refused request's body is mostly unread, and a client that asked "Expect: 100-continue"
        // sends none: keeping the connection would read its next request as that body.
        if (context.Request.ContentLength > 0 || context.Request.Headers.TransferEncoding.Count > 0)
            context.Response.Headers.Connection = "close";
        if (HttpMethods.IsHead(context.Request.Method))
            return Task.CompletedTask;
        var requestId = context.TraceIdentifier;
        var xml = "<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n"
                  + $"<Error><Code>{SecurityElement.Escape(code)}</Code><Message>{SecurityElement.Escape(message)}</Message>"
                  + $"<RequestId>{SecurityElement.Escape(requestId)}</RequestId></Error>";
        return context.Response.WriteAsync(xml, context.RequestAborted);
    }
}
