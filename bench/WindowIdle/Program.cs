using System.Diagnostics;
using System.Globalization;
using CityWalk.Commands;
using CityWalk.Engine.Raylib;

namespace CityWalk.WindowIdle;

/// <summary>
/// The window idle on the map of the demo app (no input, nothing moving), in CPU cores used by
/// the whole process: the anchor is the same open window at rest (events polled at 60 Hz, nothing
/// drawn); next to it the app drawing every frame, and the app drawing only on change. Needs a
/// display (scripts/with-display.sh gives a virtual one).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var seconds = double.Parse(Option(args, "--seconds", "3"), CultureInfo.InvariantCulture);
        var rounds = int.Parse(Option(args, "--rounds", "3"), CultureInfo.InvariantCulture);
        var data = Directory.CreateTempSubdirectory("citywalk-window-idle-").FullName;
        if (!WindowHost.TryOpen(new WindowOptions { Title = "CityWalk idle benchmark" }, null, out var host, out var error))
        {
            Console.Error.WriteLine("no window: " + error);
            return 2;
        }
        try
        {
            using (host)
            using (var session = AppSession.Start(new AppLaunchOptions
                   {
                       DataDirectory = Path.Combine(data, "phone"),
                       ServiceDataDirectory = Path.Combine(data, "services"),
                       ServicePort = 0,
                   }, host!.Engine, host.Simulator))
            {
                Raylib_cs.Raylib.SetMousePosition(1, 1);
                for (var frame = 0; frame < 1800 && !session.IsMapShown; frame++) host.Step();
                if (!session.IsMapShown) throw new InvalidOperationException("the map was not shown within 1,800 frames");
                // Tiles arrive and the start-up animations end.
                for (var frame = 0; frame < 300 || session.Web.runningCount > 0; frame++) host.Step();

                var anchor = new List<double>();
                var always = new List<double>();
                var onChange = new List<double>();
                var presentedPerSecond = new List<double>();
                for (var round = 0; round < rounds; round++)
                {
                    anchor.Add(Cores(seconds, () =>
                    {
                        Raylib_cs.Raylib.PollInputEvents();
                        Raylib_cs.Raylib.WaitTime(1.0 / 60);
                    }));
                    host.Renderer.MaxIdleSeconds = 0;
                    always.Add(Cores(seconds, host.Step));
                    host.Renderer.MaxIdleSeconds = 1;
                    var presented = host.Renderer.FramesPresented;
                    onChange.Add(Cores(seconds, host.Step));
                    presentedPerSecond.Add((host.Renderer.FramesPresented - presented) / seconds);
                }
                Console.WriteLine($"window idle on the map, {rounds} rounds of {seconds:0.#} s (CPU cores of the whole process):");
                Console.WriteLine($"  anchor, the open window at rest:   {Figure(anchor)}");
                Console.WriteLine($"  app drawing every frame:           {Figure(always)}");
                Console.WriteLine($"  app drawing on change:             {Figure(onChange)}, {Median(presentedPerSecond):0.#} frames drawn per second");
                Console.WriteLine($"  ratio to the anchor: every frame {Median(always) / Median(anchor):0.0}, on change {Median(onChange) / Median(anchor):0.0}; " +
                                  $"on change uses {Median(onChange) / Median(always):P0} of every frame");
            }
            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>Runs <paramref name="step"/> for the given wall time and returns the process's CPU time over it, in cores.</summary>
    private static double Cores(double seconds, Action step)
    {
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        var cpu = self.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        while (wall.Elapsed.TotalSeconds < seconds) step();
        self.Refresh();
        return (self.TotalProcessorTime - cpu).TotalSeconds / wall.Elapsed.TotalSeconds;
    }

    private static string Figure(List<double> values)
    {
        var sorted = values.Order().ToList();
        return string.Create(CultureInfo.InvariantCulture, $"{Median(sorted):0.00} cores ({sorted[0]:0.00}-{sorted[^1]:0.00})");
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    private static string Option(string[] args, string name, string fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }
}
