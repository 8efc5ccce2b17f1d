using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace CityWalk.Commands;

/// <summary>
/// The phone folder a check (or a script run) works in: one the caller named (kept), or a temporary
/// one that is removed when the run ends, when it is stopped with SIGINT or SIGTERM, and otherwise
/// (a killed run) at the next run of its kind: its name carries the process id, and a folder whose
/// process is gone is stale.
/// </summary>
public sealed class CheckPhoneFolder : IDisposable
{
    /// <summary>How the temporary folders of checks are named; script runs name theirs "citywalk-script-".</summary>
    public const string CheckPrefix = "citywalk-check-";

    private readonly bool m_Temporary;
    private readonly List<PosixSignalRegistration> m_Signals = [];

    private CheckPhoneFolder(string path, bool temporary)
    {
        this.path = path;
        m_Temporary = temporary;
        if (temporary)
        {
            foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
            {
                // The process still ends as the signal asks; the folder goes first.
                m_Signals.Add(PosixSignalRegistration.Create(signal, _ => Remove()));
            }
        }
    }

    public string path { get; }

    /// <summary>The named folder (created when missing), or a new temporary one after stale ones of the same prefix are swept.</summary>
    public static CheckPhoneFolder Open(string? named, string? temporaryRoot = null, string prefix = CheckPrefix)
    {
        if (named is not null)
        {
            return new CheckPhoneFolder(Directory.CreateDirectory(named).FullName, temporary: false);
        }
        var root = temporaryRoot ?? Path.GetTempPath();
        SweepStale(root, prefix);
        var folder = Path.Combine(root, $"{prefix}{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}-{Guid.NewGuid():N}");
        return new CheckPhoneFolder(Directory.CreateDirectory(folder).FullName, temporary: true);
    }

    /// <summary>Removes the temporary folders (of checks, by default) whose process no longer runs.</summary>
    public static void SweepStale(string root, string prefix = CheckPrefix)
    {
        if (!Directory.Exists(root))
        {
            return;
        }
        foreach (var folder in Directory.EnumerateDirectories(root, prefix + "*"))
        {
            if (IsStale(new DirectoryInfo(folder), prefix))
            {
                TryDelete(folder);
            }
        }
    }

    private static bool IsStale(DirectoryInfo folder, string prefix)
    {
        var rest = folder.Name[prefix.Length..];
        var dash = rest.IndexOf('-');
        if (dash <= 0 || !int.TryParse(rest[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out var pid))
        {
            // A folder of an older check, named without its process: nobody can still be using it after a day.
            return folder.LastWriteTimeUtc < DateTime.UtcNow.AddDays(-1);
        }
        try
        {
            using var process = Process.GetProcessById(pid);
            // A process id used again by a later process does not keep the folder alive.
            return process.HasExited || process.StartTime.ToUniversalTime() > folder.CreationTimeUtc.AddSeconds(1);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return true;
        }
    }

    private void Remove()
    {
        if (m_Temporary)
        {
            TryDelete(path);
        }
    }

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Another check's sweep, or a file still held: the next sweep gets it.
        }
    }

    public void Dispose()
    {
        foreach (var signal in m_Signals)
        {
            signal.Dispose();
        }
        m_Signals.Clear();
        Remove();
    }
}
