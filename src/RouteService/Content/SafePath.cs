namespace CityWalk.RouteService.Content;

/// <summary>
/// Resolves a relative path from a request or a record strictly inside a root folder: no "..",
/// no absolute paths, no backslashes, no links leading out of the root.
/// </summary>
internal static class SafePath
{
    public static string? Resolve(string root, string relative)
    {
        if (relative.Length == 0 || relative.Length > 1024 || relative.StartsWith('/') || relative.Contains('\\') || relative.Contains('\0'))
            return null;
        foreach (var segment in relative.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
                return null;
        }

        var fullRoot = Path.GetFullPath(root);
        var rootWithSeparator = Path.EndsInDirectorySeparator(fullRoot) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(fullRoot, relative));
        if (!full.StartsWith(rootWithSeparator, StringComparison.Ordinal))
            return null;

        // A link inside the pack could still point anywhere; follow it and check again.
        var info = new FileInfo(full);
        if (info.Exists && info.LinkTarget is not null)
        {
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            if (target is null || !Path.GetFullPath(target.FullName).StartsWith(rootWithSeparator, StringComparison.Ordinal))
                return null;
        }
        return full;
    }

    /// <summary>The path of an existing file inside the root, or null.</summary>
    public static string? ResolveFile(string root, string relative)
    {
        var full = Resolve(root, relative);
        return full is not null && File.Exists(full) ? full : null;
    }
}
