using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using CityWalk.Commands;
using CityWalk.Engine.Raylib;
using CityWalk.Platform.Map;
using CityWalk.WindowBench;

namespace CityWalk.MapDrag;

/// <summary>
/// Frame times while the map of the demo app is dragged in the window, against the 16.7 ms of a
/// frame at 60 per second, and against the same window drawing the still map every frame (the
/// machine's own jitter: a software-rendered window on a busy machine has long frames without any
/// tile work). Each round jumps to an area not seen yet, waits until its tiles are in,
/// drags east across tiles never loaded (downloaded from the embedded tile server, decoded and
/// uploaded while the drag goes on) and back over the same tiles, now cached. A frame's time is
/// the window's whole frame (update, draw, present) without its wait for its turn; it is also
/// given without the present, which a software renderer spends rasterising (the part a busy
/// machine stretches), and with the most tiles that one frame showed for the first time. The drag
/// moves the map as the finger does, through <see cref="SlippyMap.PanBy"/>. Needs a display
/// (scripts/with-display.sh gives a virtual one).
/// </summary>
public static class Program
{
    private const double AnchorMs = 1000.0 / 60;

    public static int Main(string[] args)
    {
        var rounds = int.Parse(BenchOptions.Value(args, "--rounds", "5"), CultureInfo.InvariantCulture);
        var frames = int.Parse(BenchOptions.Value(args, "--frames", "240"), CultureInfo.InvariantCulture);
        var step = float.Parse(BenchOptions.Value(args, "--pixels-per-frame", "12"), CultureInfo.InvariantCulture);
        if (!AppInWindow.TryStart("CityWalk map drag benchmark", out var app, out var error))
        {
            Console.Error.WriteLine("no window: " + error);
            return 2;
        }
        using (app)
        {
            var (host, session) = (app!.Host, app.Session);
            var map = host.Engine.FindObjectOfType<SlippyMap>() ?? throw new InvalidOperationException("the map scene has no map");
            Settle(host, session, map);
            var start = map.CenterLatitudeLongitude;
            var zoom = map.Zoom;

            var still = new List<Figures>();
            var uncached = new List<Figures>();
            var cached = new List<Figures>();
            for (var round = 0; round < rounds; round++)
            {
                // Each round starts a little further south: every tile of its drag is new.
                map.UpdateMap((start.latitude - 0.02 * (round + 1), start.longitude), zoom);
                Settle(host, session, map);
                host.Renderer.MaxIdleSeconds = 0;
                still.Add(Drag(host, map, Vector2.Zero, frames));
                host.Renderer.MaxIdleSeconds = 1;
                uncached.Add(Drag(host, map, new Vector2(-step, 0), frames));
                cached.Add(Drag(host, map, new Vector2(step, 0), frames));
            }
            Console.WriteLine($"dragging the map in the window, {rounds} rounds of {frames} frames at {step:0.#} px a frame, zoom {zoom:0.#} " +
                              $"(window frame without the wait; anchor {AnchorMs:0.0} ms, a frame at 60 per second):");
            Report("anchor, the still map drawn every frame", still, still);
            Report("over tiles not loaded yet", uncached, still);
            Report("back over the same tiles, cached", cached, still);
        }
        return 0;
    }

    /// <summary>Steps frames until every tile of the view is loaded and nothing is downloading.</summary>
    private static void Settle(WindowHost host, AppSession session, SlippyMap map)
    {
        for (var frame = 0; frame < 60 || ((session.Web.runningCount > 0 || map.loadedTileCount < map.tileProvider.currentExtent.Count) && frame < 1800); frame++)
        {
            host.Step();
        }
    }

    private static Figures Drag(WindowHost host, SlippyMap map, Vector2 delta, int frames)
    {
        var times = new double[frames];
        var work = new double[frames];
        var mostShown = 0;
        for (var i = 0; i < frames; i++)
        {
            map.PanBy(delta);
            var loaded = map.loadedTileCount;
            var begin = Stopwatch.GetTimestamp();
            host.Step();
            times[i] = Stopwatch.GetElapsedTime(begin).TotalMilliseconds - host.Window.LastWaitSeconds * 1000;
            work[i] = times[i] - host.Window.LastPresentSeconds * 1000;
            mostShown = Math.Max(mostShown, map.loadedTileCount - loaded);
        }
        Array.Sort(times);
        Array.Sort(work);
        return new Figures(times[^1], times[(int)Math.Ceiling(0.99 * frames) - 1], times[frames / 2], work[^1], work[(int)Math.Ceiling(0.99 * frames) - 1], mostShown);
    }

    private static void Report(string what, List<Figures> rounds, List<Figures> still)
    {
        Console.WriteLine($"  {what}:");
        Console.WriteLine($"    worst frame  {Range(rounds.Select(r => r.Worst))}, ratio to 16.7 ms {Rounds.Median(rounds.Select(r => r.Worst)) / AnchorMs:0.00}, " +
                          $"to the still map's {Rounds.Median(rounds.Select(r => r.Worst)) / Rounds.Median(still.Select(r => r.Worst)):0.00}");
        Console.WriteLine($"    p99 frame    {Range(rounds.Select(r => r.P99))}, ratio to 16.7 ms {Rounds.Median(rounds.Select(r => r.P99)) / AnchorMs:0.00}, " +
                          $"to the still map's {Rounds.Median(rounds.Select(r => r.P99)) / Rounds.Median(still.Select(r => r.P99)):0.00}");
        Console.WriteLine($"    median frame {Range(rounds.Select(r => r.Median))}");
        Console.WriteLine($"    worst frame without the present (update and draw) {Range(rounds.Select(r => r.WorstWork))}, p99 {Range(rounds.Select(r => r.P99Work))}");
        Console.WriteLine($"    most tiles shown (uploaded) in one frame: {rounds.Max(r => r.MostShown)}");
    }

    private static string Range(IEnumerable<double> values) => Rounds.Summary(values, "ms", "0.0");

    private readonly record struct Figures(double Worst, double P99, double Median, double WorstWork, double P99Work, int MostShown);
}
