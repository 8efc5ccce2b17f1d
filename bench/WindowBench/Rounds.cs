using System.Globalization;

namespace CityWalk.WindowBench;

/// <summary>How the window benchmarks sum up a figure measured once per round: its median and range.</summary>
public static class Rounds
{
    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    /// <summary>"median unit (min-max)", each with <paramref name="format"/>.</summary>
    public static string Summary(IEnumerable<double> values, string unit, string format)
    {
        var sorted = values.Order().ToList();
        var f = "{0:" + format + "}";
        return string.Format(CultureInfo.InvariantCulture, f, Median(sorted)) + " " + unit + " (" +
               string.Format(CultureInfo.InvariantCulture, f, sorted[0]) + "-" + string.Format(CultureInfo.InvariantCulture, f, sorted[^1]) + ")";
    }
}
