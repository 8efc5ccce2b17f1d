/// <summary>Small sequence helpers.</summary>
public static class MiscExtensions
{
    /// <summary>The last <paramref name="n"/> elements, in order; all of them when there are fewer.</summary>
    public static IEnumerable<T> TakeLast<T>(IEnumerable<T> source, int n)
    {
        ArgumentNullException.ThrowIfNull(source);
        var all = source.ToList();
        return all.Skip(Math.Max(0, all.Count - Math.Max(0, n))).ToList();
    }
}
