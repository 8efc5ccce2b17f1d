/*
 * Runs as parent or child, chosen by the arguments. The parent writes a pack for each size, serves
 * it from its own process and starts the same program again for each run, one after another. A
 * child runs one check against the service's URL and prints two numbers, which RunChild parses and
 * Main reduces to medians and ranges. The line RunCheck prints and the parsing in RunChild form
 * one contract and must change together.
 */
using System.Diagnostics;
using System.Globalization;
using CityWalk.RouteService;

namespace CityWalk.CheckGrowth;

/// <summary>
/// <c>citywalk check</c> on generated apps of growing size (1,000 and 10,000 routes by default)
/// against the embedded service, each run in a fresh child process so its peak memory is the
/// client's alone. The anchor is linear growth: the ratio printed is the time per route at the
/// largest size over the time per route at the smallest (1.00 is linear; the goal is under 1).
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args is ["--check", var url, var bundleId])
            return RunCheck(url, bundleId);
        // The order given matters: the growth ratio takes the first size as the small one and the
        // last as the large one.
        var sizes = Option(args, "--routes", "1000,10000").Split(',').Select(int.Parse).ToArray();
        var runs = int.Parse(Option(args, "--runs", "3"), CultureInfo.InvariantCulture);
        var root = Directory.CreateTempSubdirectory("citywalk-check-growth-").FullName;
        try
        {
            var medians = new List<(int Routes, double Seconds)>();
            foreach (var routes in sizes)
            {
                var pack = LargeContentPack.WriteTo(Path.Combine(root, routes.ToString(CultureInfo.InvariantCulture)), routes);
                // Disposed at the end of each pass, so one size's service is stopped before the
                // next starts and before the packs are deleted.
                await using var service = await RouteServiceHost.StartAsync(new RouteServiceOptions { ContentDirectory = pack });
                var results = new List<(double Seconds, double PeakMb)>();
                for (var run = 0; run < runs; run++)
                    results.Add(RunChild(service.RouteServiceUrl.AbsoluteUri));
                // Sorted because Median expects it and the printed range takes the first and last
                // entries.
                var seconds = results.Select(r => r.Seconds).Order().ToList();
                var peaks = results.Select(r => r.PeakMb).Order().ToList();
                Console.WriteLine($"check, {routes:N0} routes: {Median(seconds):F2} s ({seconds[0]:F2}-{seconds[^1]:F2}), " +
                                  $"client peak memory {Median(peaks):F0} MB ({peaks[0]:F0}-{peaks[^1]:F0}), {runs} runs");
                medians.Add((routes, Median(seconds)));
            }
            if (medians.Count > 1)
            {
                var (small, large) = (medians[0], medians[^1]);
                // With 2 s at 1,000 routes and 18 s at 10,000, growth is 9 for 10 times the
                // routes, which prints a ratio of 0.90.
                var growth = large.Seconds / small.Seconds;
                Console.WriteLine($"growth {small.Routes:N0} -> {large.Routes:N0} routes: {growth:F2}x the time for {(double)large.Routes / small.Routes:F0}x the routes; " +
                                  $"ratio to linear growth: {growth / ((double)large.Routes / small.Routes):F2}");
            }
            return 0;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static (double Seconds, double PeakMb) RunChild(string url)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Under "dotnet CityWalk.CheckGrowth.dll" the child needs the assembly; the app host does not.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
            start.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var argument in new[] { "--check", url, LargeContentPack.BundleId })
            start.ArgumentList.Add(argument);
        using var child = Process.Start(start)!;
        // Read in the background while standard output is drained, since a child blocked on a full
        // error pipe would never close its output.
        var errors = child.StandardError.ReadToEndAsync();
        var output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        if (child.ExitCode != 0)
            throw new InvalidOperationException($"the check failed (exit {child.ExitCode}): {output}{errors.Result}");
        var parts = output.Trim().Split(' ');
        return (double.Parse(parts[0], CultureInfo.InvariantCulture), double.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    /// <summary>The child: one check, printing its seconds and the process's peak resident memory in MB.</summary>
    private static int RunCheck(string url, string bundleId)
    {
        var phone = Directory.CreateTempSubdirectory("citywalk-check-phone-").FullName;
        try
        {
            ContentCheckReport? report = null;
            var watch = Stopwatch.StartNew();
            // The check runs on its own thread to get a 16 MiB stack; Join ensures it has finished
            // before report is read.
            var thread = new Thread(() => report = ContentCheck.Run(url, RouteServiceOptions.DefaultAccessToken, bundleId, false, phone, maxSeconds: 3600), 16 << 20);
            thread.Start();
            thread.Join();
            watch.Stop();
            if (!report!.ok)
            {
                Console.Error.WriteLine(report.ToText());
                return 1;
            }
            using var self = Process.GetCurrentProcess();
            // Invariant culture keeps the decimal point, and the single space is what RunChild
            // splits on, as in "12.345 210.5" for seconds and MB.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{watch.Elapsed.TotalSeconds:F3} {self.PeakWorkingSet64 / 1048576.0:F1}"));
            return 0;
        }
        finally
        {
            Directory.Delete(phone, recursive: true);
        }
    }

    /// <summary>
    /// Needs a sorted list with at least one value: 3 values give the one at index 1, 4 values the
    /// mean of indexes 1 and 2.
    /// </summary>
    private static double Median(IReadOnlyList<double> sorted) =>
        sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;

    private static string Option(string[] args, string name, string fallback)
    {
        // The first occurrence counts, and a name given last without a value yields the fallback.
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }
}
