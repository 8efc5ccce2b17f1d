namespace CityWalk.RouteService.Content;

/// <summary>A content pack that cannot be served; <see cref="Problems"/> lists every fault found.</summary>
public sealed class ContentPackException : Exception
{
    public ContentPackException(string directory, IReadOnlyList<string> problems)
        : base($"Content pack '{directory}' has {problems.Count} problem(s):{Environment.NewLine}  "
               + string.Join(Environment.NewLine + "  ", problems.Take(50))
               + (problems.Count > 50 ? $"{Environment.NewLine}  ... and {problems.Count - 50} more" : ""))
    {
        Problems = problems;
    }

    public IReadOnlyList<string> Problems { get; }
}
