namespace CityWalk.Commands;

/// <summary>
/// Writing the picture a window command was asked for (--screenshot, --screenshot-window): a path
/// that cannot be written is the user's error, reported in one line, not a crash.
/// </summary>
public static class ScreenshotFile
{
    /// <summary>Runs <paramref name="save"/>; when the file cannot be written says so on stderr and answers false.</summary>
    public static bool TrySave(Action save, string path)
    {
        ArgumentNullException.ThrowIfNull(save);
        try
        {
            save();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"citywalk: the picture could not be saved to {path}: {e.Message}");
            return false;
        }
    }
}
