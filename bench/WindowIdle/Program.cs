using System.Diagnostics;
using System.Globalization;
using CityWalk.WindowBench;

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
        var seconds = double.Parse(BenchOptions.Value(args, "--seconds", "3"), CultureInfo.InvariantCulture);
        var rounds = int.Parse(BenchOptions.Value(args, "--rounds", "3"), CultureInfo.InvariantCulture);
        if (!AppInWindow.TryStart("CityWalk idle benchmark", out var app, out var error))
        {
            Console.Error.WriteLine("no window: " + error);
            return 2;
        }
        using (app)
        {
            var (host, session) = (app!.Host, app.Session);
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
            Console.WriteLine($"  app drawing on change:             {Figure(onChange)}, {Rounds.Median(presentedPerSecond):0.#} frames drawn per second");
            Console.WriteLine($"  ratio to the anchor: every frame {Rounds.Median(always) / Rounds.Median(anchor):0.0}, on change {Rounds.Median(onChange) / Rounds.Median(anchor):0.0}; " +
                              $"on change uses {Rounds.Median(onChange) / Rounds.Median(always):P0} of every frame");
        }
        return 0;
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

    private static string Figure(List<double> values) => Rounds.Summary(values, "cores", "0.00");
}
