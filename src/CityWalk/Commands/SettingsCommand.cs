/*
 * Prints the merged settings one per line, leaving the merging to AppSettings.Load and the masking
 * to DumpMasked.
 */
using CityWalk.CommandLine;
using CityWalk.Engine.Application;

namespace CityWalk.Commands;

/// <summary>`citywalk settings [--Section:Key=value ...]`: the settings in force, secrets masked.</summary>
public static class SettingsCommand
{
    public static readonly CommandDefinition Definition = new("settings",
        "prints the settings in force, secrets masked",
        "Prints every setting in force (appsettings.json next to the program, then CITYWALK_ environment\n"
        + "variables such as CITYWALK_App__ApiUrl, then the command line), one \"key = value\" a line, sorted,\n"
        + "with passwords, tokens and keys masked.",
        [],
        Run,
        AcceptsSettings: true);

    public static int Run(string[] args)
    {
        if (!Definition.TryRead(args, Console.Out, Console.Error, out var parsed, out var exit))
        {
            return exit;
        }
        // Print from DumpMasked, not from the loaded configuration itself, or passwords and tokens
        // would appear in clear. Settings given on the command line take part through
        // parsed.Settings.
        foreach (var line in AppSettings.Load(parsed.Settings).DumpMasked())
        {
            Console.WriteLine(line);
        }
        return 0;
    }
}
