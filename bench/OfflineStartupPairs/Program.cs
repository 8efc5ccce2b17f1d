using System.Diagnostics;
using System.Globalization;
using CityWalk.Benchmarks;

namespace CityWalk.OfflineStartupPairs;

/// <summary>
/// The offline start-up benchmark's two cases run as pairs: each pair decodes the start-up
/// answers alone (the anchor) and runs one offline start-up to the loaded event, back to back, in
/// alternating order, and the ratio is taken per pair. On a shared machine whose load changes from
/// one second to the next, a pair sees the same load on both sides, where two cases measured a
/// minute apart do not. Same pack and same code as <see cref="OfflineStartupBenchmarks"/>.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var routes = Option(args, "--routes", "1000,10000").Split(',').Select(r => int.Parse(r, CultureInfo.InvariantCulture));
        var pairs = int.Parse(Option(args, "--pairs", "40"), CultureInfo.InvariantCulture);
        // Enough runs for the decoder and the start-up to reach their optimised code.
        var warmups = int.Parse(Option(args, "--warmups", "25"), CultureInfo.InvariantCulture);
        var printPairs = args.Contains("--print-pairs");
        foreach (var count in routes)
        {
            var bench = new OfflineStartupBenchmarks { Routes = count };
            bench.Setup();
            try
            {
                for (var warmup = 0; warmup < warmups; warmup++)
                {
                    bench.DecodeAnswers();
                    bench.OfflineStartup();
                }
                var anchor = new List<double>();
                var app = new List<double>();
                for (var pair = 0; pair < pairs; pair++)
                {
                    var appFirst = pair % 2 == 1;
                    if (appFirst) app.Add(Time(() => bench.OfflineStartup()));
                    anchor.Add(Time(() => bench.DecodeAnswers()));
                    if (!appFirst) app.Add(Time(() => bench.OfflineStartup()));
                }
                if (printPairs)
                {
                    Console.WriteLine("decoding/start-up ms per pair: " + string.Join(" ", anchor.Zip(app, (d, a) => $"{d:0.0}/{a:0.0}")));
                }
                var ratios = app.Zip(anchor, (a, d) => a / d).ToList();
                Console.WriteLine($"{count:N0} routes, {pairs} pairs: start-up / decoding median {Summary(ratios, "0.00")}×; " +
                    $"decoding {Summary(anchor, "0.0")} ms, start-up {Summary(app, "0.0")} ms");
            }
            finally
            {
                bench.Cleanup();
            }
        }
        return 0;
    }

    // Each side starts on a collected heap, as BenchmarkDotNet's iterations do, so neither pays
    // for collecting what the other left.
    private static double Time(Action run)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var watch = Stopwatch.StartNew();
        run();
        return watch.Elapsed.TotalMilliseconds;
    }

    private static string Summary(List<double> values, string format)
    {
        var sorted = values.Order().ToList();
        return $"{sorted[sorted.Count / 2].ToString(format, CultureInfo.InvariantCulture)} " +
            $"({sorted[0].ToString(format, CultureInfo.InvariantCulture)}–{sorted[^1].ToString(format, CultureInfo.InvariantCulture)})";
    }

    private static string Option(string[] args, string name, string fallback)
    {
        var index = Array.IndexOf(args, name);
        return index >= 0 && index + 1 < args.Length ? args[index + 1] : fallback;
    }
}
