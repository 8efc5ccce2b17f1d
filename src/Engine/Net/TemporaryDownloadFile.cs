using System.Text.RegularExpressions;

namespace CityWalk.Engine.Net;

/// <summary>
/// The temporary name a body is written under beside its target until it is complete. The name
/// has a fixed length, so every target name the file system stores has a temporary name too; a
/// process killed mid-transfer leaves one behind, which <see cref="SweepStale"/> removes.
/// </summary>
public static partial class TemporaryDownloadFile
{
    public const string Suffix = ".part";

    /// <summary>A fresh temporary path in the folder of <paramref name="targetPath"/>.</summary>
    public static string For(string targetPath) =>
        Path.Combine(Path.GetDirectoryName(targetPath)!, $".{Guid.NewGuid():N}{Suffix}");

    /// <summary>
    /// True for a name <see cref="For"/> makes, and for the longer form earlier versions made
    /// (".⟨target name⟩.⟨32 hex digits⟩.part").
    /// </summary>
    public static bool IsTemporaryName(string fileName) => TemporaryName().IsMatch(fileName);

    /// <summary>
    /// Deletes every temporary download file under <paramref name="directory"/> last written
    /// before <paramref name="writtenBeforeUtc"/> (the start of this process: transfers of this
    /// run write later). Returns how many were removed; a file that cannot be removed is skipped.
    /// </summary>
    public static int SweepStale(string directory, DateTime writtenBeforeUtc)
    {
        if (!Directory.Exists(directory))
        {
            return 0;
        }
        var removed = 0;
        var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint, IgnoreInaccessible = true };
        foreach (var path in Directory.EnumerateFiles(directory, "*" + Suffix, options))
        {
            if (!IsTemporaryName(Path.GetFileName(path)))
            {
                continue;
            }
            try
            {
                if (File.GetLastWriteTimeUtc(path) < writtenBeforeUtc)
                {
                    File.Delete(path);
                    removed++;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        return removed;
    }

    [GeneratedRegex(@"^\.(.+\.)?[0-9a-f]{32}\.part$", RegexOptions.CultureInvariant)]
    private static partial Regex TemporaryName();
}
