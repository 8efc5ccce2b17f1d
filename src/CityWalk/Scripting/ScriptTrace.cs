using System.Text.Json;

namespace CityWalk.Scripting;

/// <summary>
/// The JSON-lines trace of a run: one object per step ("line", "step", "frame", "time", "outcome",
/// and on failure "message", "scene", "stack" and "texts"), then one with the "result".
/// "frame" and "time" (app seconds) are counted from the start of the script, at the step's end.
/// </summary>
public sealed class ScriptTrace(TextWriter writer)
{
    private readonly TextWriter m_Writer = writer ?? throw new ArgumentNullException(nameof(writer));

    public void Step(ScriptStep step, int frame, double time, string? failure, ScreenState? screen) => Write(w =>
    {
        w.WriteNumber("line", step.line);
        w.WriteString("step", step.source);
        w.WriteNumber("frame", frame);
        w.WriteNumber("time", Math.Round(time, 3));
        w.WriteString("outcome", failure is null ? "passed" : "failed");
        if (failure is not null)
            w.WriteString("message", failure);
        if (screen is not null)
            WriteScreen(w, screen);
    });

    public void Result(ScriptResult result) => Write(w =>
    {
        w.WriteString("result", result.passed ? "passed" : "failed");
        w.WriteNumber("steps", result.stepsRun);
        w.WriteNumber("frames", result.frames);
        w.WriteNumber("time", Math.Round(result.appTime, 3));
        if (result.failedStep is { } failed)
            w.WriteNumber("failedLine", failed.line);
    });

    private static void WriteScreen(Utf8JsonWriter w, ScreenState screen)
    {
        w.WriteString("scene", screen.scene);
        w.WriteStartArray("stack");
        foreach (var s in screen.stack)
            w.WriteStringValue(s);
        w.WriteEndArray();
        w.WriteStartArray("texts");
        foreach (var t in screen.texts)
            w.WriteStringValue(t);
        w.WriteEndArray();
    }

    private void Write(Action<Utf8JsonWriter> body)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        m_Writer.WriteLine(System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
        m_Writer.Flush();
    }
}
