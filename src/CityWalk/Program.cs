/*
 * Turns the command line into one command run: a leading bare word picks the command, the
 * remaining arguments go to it, and its return value becomes the process exit code.
 */
namespace CityWalk;

public static class Program
{
    public static int Main(string[] args)
    {
        var command = args.Length > 0 && !args[0].StartsWith('-') ? args[0] : "";
        // With no command word nothing is cut off: `--gallery` stays in rest, while `serve -x`
        // passes on only `-x`.
        var rest = command.Length > 0 ? args[1..] : args;
        // Arms are tried in order, so a headless request wins over `--gallery`, and the unguarded
        // empty case must follow both.
        return command switch
        {
            "settings" => PrintSettings(rest),
            "serve" => Commands.ServeCommand.Run(rest),
            "check" => Commands.CheckCommand.Run(rest),
            "tiles" => Commands.TilesCommand.Run(rest),
            "" when Commands.HeadlessCommand.IsRequested(rest) => Commands.HeadlessCommand.Run(rest),
            "" when rest.Contains("--gallery") => Commands.GalleryCommand.Run(rest),
            "" => Commands.WindowCommand.Run(rest),
            _ => Unknown(command),
        };
    }

    /// <summary>`citywalk settings [switches]`: the settings in force, secrets masked.</summary>
    private static int PrintSettings(string[] args)
    {
        foreach (var line in CityWalk.Engine.Application.AppSettings.Load(args).DumpMasked())
            Console.WriteLine(line);
        return 0;
    }

    /// <summary>
    /// Reports on standard error and returns 2, so callers see a failure.
    /// </summary>
    private static int Unknown(string command)
    {
        Console.Error.WriteLine(command.Length == 0
            ? "citywalk: the window is not implemented yet"
            : $"citywalk: unknown command '{command}'");
        return 2;
    }
}
