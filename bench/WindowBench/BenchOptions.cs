namespace CityWalk.WindowBench;

/// <summary>The window benchmarks' command line: <c>--name value</c> pairs.</summary>
public static class BenchOptions
{
    /// <summary>The value after <paramref name="name"/>, or <paramref name="fallback"/> when it is not given.</summary>
    public static string Value(string[] args, string name, string fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }
}
