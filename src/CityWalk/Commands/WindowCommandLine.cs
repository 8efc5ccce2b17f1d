/*
 * Scans an argument array once, left to right, for two switches and skips arguments it does not
 * know. It stops at the first problem and returns its text in error; on success error is empty,
 * and a switch that was not given leaves its value null. If a switch is repeated, the last value
 * wins.
 */
using System.Globalization;

namespace CityWalk.Commands;

/// <summary>The window commands' own switches: --screenshot FILE and --frames N.</summary>
internal static class WindowCommandLine
{
    public static bool TryParse(string[] args, out string? screenshot, out int? frames, out string error)
    {
        screenshot = null;
        frames = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard needs a following argument; a switch in last place fails it and falls
                // through to the "needs a value" case.
                case "--screenshot" when i + 1 < args.Length:
                    screenshot = args[++i];
                    break;
                case "--frames" when i + 1 < args.Length:
                    // NumberStyles.None accepts digits only, so "+5", "-1" and " 5" fail to parse,
                    // while "0" parses and is refused by n < 1.
                    if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                    {
                        error = $"--frames needs a positive whole number, not '{args[i]}'";
                        return false;
                    }
                    frames = n;
                    break;
                case "--screenshot" or "--frames":
                    error = $"{args[i]} needs a value";
                    return false;
            }
        }
        if (frames is not null && screenshot is null)
        {
            error = "--frames is only used with --screenshot FILE";
            return false;
        }
        error = "";
        return true;
    }
}
