/*
 * Renders each JSON answer completely in memory and only then sends it, so the status and exact
 * length are known before the first body byte leaves. Build runs a caller's callback against a
 * buffer; List and Error supply such callbacks and hand the bytes to Raw, which alone touches the
 * response.
 */
using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace CityWalk.RouteService.Routes;

/// <summary>Writes JSON answers from pre-rendered records, with a Content-Length.</summary>
internal static class JsonAnswer
{
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// A HEAD request gets the same status and headers as GET, including the length of the body it
    /// would have received, but no body.
    /// </summary>
    public static Task Raw(HttpContext context, ReadOnlyMemory<byte> json, int status = StatusCodes.Status200OK)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.ContentLength = json.Length;
        context.Response.Headers.CacheControl = "no-store";
        return HttpMethods.IsHead(context.Request.Method)
            ? Task.CompletedTask
            : context.Response.Body.WriteAsync(json, context.RequestAborted).AsTask();
    }

    /// <summary>An object with one list of records: { "key": [ record, ... ] }.</summary>
    public static Task List(HttpContext context, string key, IEnumerable<byte[]> records) =>
        Raw(context, Build(writer =>
        {
            writer.WriteStartObject();
            writer.WriteStartArray(key);
            // Records are copied in unchecked, so each must already be one complete UTF-8 JSON
            // value. A lazy sequence is evaluated here, before Raw has set any header.
            foreach (var record in records)
                writer.WriteRawValue(record, skipInputValidation: true);
            writer.WriteEndArray();
            writer.WriteEndObject();
        }));

    /// <summary>An error record { "message": text }, the shape the app reads failures into.</summary>
    public static Task Error(HttpContext context, int status, string message) =>
        Raw(context, Build(writer =>
        {
            writer.WriteStartObject();
            writer.WriteString("message", message);
            writer.WriteEndObject();
        }), status);

    public static ReadOnlyMemory<byte> Build(Action<Utf8JsonWriter> write)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
            write(writer);
        // Read only after the writer is disposed, because disposal flushes its last pending bytes
        // into the buffer.
        return buffer.WrittenMemory;
    }
}
