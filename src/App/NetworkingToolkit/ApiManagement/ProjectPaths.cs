namespace Quillon.NetworkingToolkit.ApiManagement;

/// <summary>
/// Names from the project service (scene and bundle names, file paths) become file names on the
/// device only through here: a relative path that stays inside its root, or nothing.
/// </summary>
public static class ProjectPaths
{
    /// <summary>One file-name segment: not empty, not "." or "..", no separator, drive or control character.</summary>
    public static bool IsSafeSegment(string? name) =>
        !string.IsNullOrEmpty(name)
        && name is not ("." or "..")
        && name.IndexOfAny(['/', '\\', ':', '\0']) < 0
        && !name.Any(char.IsControl)
        && name.Trim().Length == name.Length;

    /// <summary>
    /// The full path of <paramref name="relative"/> ("/"-separated) below <paramref name="root"/>, or
    /// null when it is empty, rooted, or any segment is unsafe.
    /// </summary>
    public static string? Resolve(string root, string? relative)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        if (string.IsNullOrEmpty(relative))
        {
            return null;
        }
        var segments = relative.Split('/');
        if (!segments.All(IsSafeSegment))
        {
            return null;
        }
        var fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var full = Path.GetFullPath(Path.Combine([fullRoot, .. segments]));
        return full.StartsWith(fullRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }
}
