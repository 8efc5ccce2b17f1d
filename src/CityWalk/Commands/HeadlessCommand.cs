using CityWalk.CommandLine;

namespace CityWalk.Commands;

/// <summary>
/// <c>citywalk --headless [--frames N] [--until-map]</c>: runs the app without a window on the fixed
/// 1/60 s clock, for N frames or until the map is shown.
/// </summary>
public static class HeadlessCommand
{
    public static readonly CommandDefinition Definition = new("--headless",
        "the app without a window on the fixed 1/60 s clock",
        "Runs the app without a window on a clock that advances 1/60 s per frame, for --frames frames\n"
        + "(default 60) or until the map is shown, and prints a summary of the engine's state.",
        [
            .. AppLaunchOptions.Switches,
            new("--frames", "N", "frames to run (with --until-map: the most to wait; default 3600)"),
            new("--seed", "S", "the seed of the engine's random source (default 1)"),
        ],
        Run);

    public static int Run(string[] args)
    {
        if (!Definition.TryRead(args, Console.Out, Console.Error, out var parsed, out var exit))
        {
            return exit;
        }
        if (AppLaunchOptions.From(parsed, headless: true, out var error) is not { } options)
        {
            Console.Error.WriteLine(Definition.ErrorLine(error));
            return CommandDefinition.BadArguments;
        }
        return AppRunner.RunHeadless(options);
    }
}
