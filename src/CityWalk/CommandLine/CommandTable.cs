using System.Text;
using CityWalk.Commands;

namespace CityWalk.CommandLine;

/// <summary>
/// The executable's commands and how a command line picks one: a command word first
/// ("citywalk serve ..."), else a selecting switch anywhere ("citywalk --headless ..."), else the window.
/// </summary>
public static class CommandTable
{
    /// <summary>Every command, in the order the help lists them; the window (named "") first.</summary>
    public static IReadOnlyList<CommandDefinition> Commands { get; } =
    [
        WindowCommand.Definition,
        // Before --headless: a script names --headless as one of its own switches.
        ScriptCommand.Definition,
        HeadlessCommand.Definition,
        GalleryCommand.Definition,
        ArSandboxCommand.Definition,
        ServeCommand.Definition,
        CheckCommand.Definition,
        TilesCommand.Definition,
        SettingsCommand.Definition,
    ];

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args.Length > 0 && args[0] is "help" or "--help" or "-h")
        {
            output.Write(Help());
            return 0;
        }
        if (args.Length > 0 && !args[0].StartsWith('-'))
        {
            if (Commands.FirstOrDefault(c => c.Name == args[0]) is not { } command)
            {
                errors.WriteLine($"citywalk: unknown command '{args[0]}' (see 'citywalk --help')");
                return CommandDefinition.BadArguments;
            }
            return command.Run(args[1..]);
        }
        var selected = Commands.FirstOrDefault(c => c.Name.StartsWith("--", StringComparison.Ordinal) && args.Contains(c.Name))
            ?? WindowCommand.Definition;
        return selected.Run(args);
    }

    /// <summary>The command list, and the window's own switches (it is what "citywalk" alone runs).</summary>
    public static string Help()
    {
        var text = new StringBuilder();
        text.AppendLine("usage: citywalk [COMMAND] [switches]").AppendLine();
        text.AppendLine("CityWalk: the city-walk app in a window that is the phone, with simulated GPS, compass, network");
        text.AppendLine("and camera, and its embedded route service.").AppendLine();
        text.AppendLine("commands:");
        CommandDefinition.AppendTable(text, [.. Commands.Select(c => (c.Name.Length == 0 ? "(none)" : c.Name, c.Summary))]);
        text.AppendLine().AppendLine("'citywalk COMMAND --help' shows a command's switches. The window's (citywalk with no command):");
        WindowCommand.Definition.AppendSwitches(text);
        return text.ToString();
    }
}
