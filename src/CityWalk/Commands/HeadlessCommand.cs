using System.Globalization;
using CityWalk.Engine.Hosting;

namespace CityWalk.Commands;

/// <summary><c>citywalk --headless --frames N</c>: runs the engine without a window for N frames on the fixed 1/60 s clock.</summary>
public static class HeadlessCommand
{
    private const string Usage = "usage: citywalk --headless [--frames N] [--seed S]";

    public static bool IsRequested(string[] args) => args.Contains("--headless");

    public static int Run(string[] args)
    {
        var frames = 60;
        var seed = 1;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--headless":
                    break;
                case "--frames":
                    if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out frames))
                        return Fail($"--frames needs a whole number of frames, got '{(i + 1 < args.Length ? args[i + 1] : "")}'");
                    i++;
                    break;
                case "--seed":
                    if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out seed))
                        return Fail($"--seed needs a whole number, got '{(i + 1 < args.Length ? args[i + 1] : "")}'");
                    i++;
                    break;
                case "--script":
                    Console.Error.WriteLine("citywalk: --headless --script is not implemented yet");
                    return 2;
                default:
                    return Fail($"unexpected argument '{args[i]}'");
            }
        }

        var host = new HeadlessHost(randomSeed: seed, catchCallbackExceptions: true, echoLogToConsole: true);
        host.Step(frames);
        var engine = host.Engine;
        var scenes = string.Join(", ", engine.SceneManager.loadedScenes.Select(s => s.name));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"headless: {engine.Time.frameCount} frames, {engine.Time.timeAsDouble:0.000} s, {engine.objectCount} objects, {engine.liveBehaviourCount} behaviours, {engine.runningRoutineCount} routines, scenes: {scenes}"));
        return 0;
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine($"citywalk: {message}");
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
