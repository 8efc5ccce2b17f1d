namespace CityWalk.Engine.Assets.Bundles;

/// <summary>Checks on the names that come from a bundle or a bundle URL before they touch the file system.</summary>
internal static class BundlePaths
{
    /// <summary>
    /// A zip entry path is relative, uses forward slashes and never climbs: no "..", no leading
    /// "/", no drive ("C:"), no backslash, no empty or "." segment, no control characters.
    /// </summary>
    public static bool IsSafeEntryPath(string path)
    {
        if (path.Length == 0 || path[0] == '/' || path.Contains('\\') || path.Any(char.IsControl))
        {
            return false;
        }
        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment is "." or ".." || segment.Contains(':'))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>A bundle name becomes a folder of the cache: one plain segment.</summary>
    public static bool IsSafeBundleName(string name) =>
        name.Length > 0 && name.Length <= 200 && name is not "." and not ".."
        && name.IndexOfAny(['/', '\\', ':']) < 0 && !name.Any(char.IsControl);
}
