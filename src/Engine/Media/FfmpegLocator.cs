namespace CityWalk.Engine.Media;

/// <summary>
/// Finds ffmpeg and ffprobe in a search path (by default the process's PATH). The search path is
/// a setting so a run can point at a private build or, in tests, at nothing.
/// </summary>
public sealed class FfmpegLocator
{
    public const string NotFoundMessage = "ffmpeg not found: video playback needs ffmpeg and ffprobe on PATH";

    private readonly string m_SearchPath;

    public FfmpegLocator(string? searchPath = null)
    {
        m_SearchPath = searchPath ?? Environment.GetEnvironmentVariable("PATH") ?? "";
    }

    public bool TryFind(out string ffmpeg, out string ffprobe)
    {
        ffmpeg = Find("ffmpeg") ?? "";
        ffprobe = Find("ffprobe") ?? "";
        return ffmpeg.Length > 0 && ffprobe.Length > 0;
    }

    private string? Find(string tool)
    {
        var names = OperatingSystem.IsWindows() ? new[] { tool + ".exe" } : new[] { tool };
        foreach (var dir in m_SearchPath.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (var name in names)
            {
                var candidate = Path.Combine(dir, name);
                if (File.Exists(candidate))
                {
                    return candidate;
                }
            }
        }
        return null;
    }
}
