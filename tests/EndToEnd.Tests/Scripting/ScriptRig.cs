/*
 * Gives a test one temporary folder and plays script text on a headless host inside it, returning
 * the runner's result.
 */
using CityWalk.Commands;
using CityWalk.Scripting;

namespace CityWalk.EndToEnd.Tests.Scripting;

/// <summary>A temporary phone and service folder, and headless script runs on them.</summary>
internal sealed class ScriptRig : IDisposable
{
    public string Root { get; } = Directory.CreateTempSubdirectory("cw-script-").FullName;

    /// <summary>
    /// A new object on each read, but with the same folders, so a later run meets the same phone.
    /// </summary>
    public AppLaunchOptions Options => new()
    {
        DataDirectory = Path.Combine(Root, "phone"),
        ServiceDataDirectory = Path.Combine(Root, "services"),
        ServicePort = 0,
    };

    /// <summary>The demo flows in the repository.</summary>
    public static string WalksDirectory => CityWalk.RouteService.Content.ContentPack.Locate("scripts/walks");

    public ScriptResult Run(string text, StringWriter? trace = null, AppLaunchOptions? options = null)
    {
        // The host lives for one run; the result outlives it. Files a step writes go below Root.
        var script = Script.Parse(text, "test.walk");
        using var host = new HeadlessScriptHost(options ?? Options);
        return new ScriptRunner(host, Root) { Trace = trace is null ? null : new ScriptTrace(trace) }.Run(script);
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
