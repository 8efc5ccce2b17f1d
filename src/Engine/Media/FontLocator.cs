using System.Diagnostics;

namespace CityWalk.Engine.Media;

/// <summary>Finds the UI's TrueType font on this machine: a setting, fontconfig, then known paths.</summary>
public static class FontLocator
{
    public const string Family = "DejaVu Sans";

    /// <summary>Environment variable naming a TTF to use instead of the system's DejaVu Sans.</summary>
    public const string OverrideVariable = "CITYWALK_FONT";

    private static readonly string[] s_KnownPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
        "/Library/Fonts/DejaVuSans.ttf",
        "C:\\Windows\\Fonts\\DejaVuSans.ttf",
    ];

    /// <summary>The path of the UI font, or null when none is installed.</summary>
    public static string? FindUiFont()
    {
        var configured = Environment.GetEnvironmentVariable(OverrideVariable);
        if (!string.IsNullOrEmpty(configured))
        {
            return File.Exists(configured) ? configured : null;
        }
        var matched = AskFontconfig();
        if (matched is not null)
        {
            return matched;
        }
        return s_KnownPaths.FirstOrDefault(File.Exists);
    }

    private static string? AskFontconfig()
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo("fc-match")
            {
                ArgumentList = { "-f", "%{file}", Family },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (process is null)
            {
                return null;
            }
            var output = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                return null;
            }
            // fontconfig answers with its best substitute when DejaVu is absent; only take the real thing.
            return process.ExitCode == 0 && output.Length > 0 && File.Exists(output)
                && Path.GetFileName(output).StartsWith("DejaVuSans", StringComparison.OrdinalIgnoreCase)
                && output.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase)
                ? output
                : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
