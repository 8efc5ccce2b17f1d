using System.Text;

namespace CityWalk.CommandLine;

/// <summary>
/// A command of the executable: its word (or selecting switch), what it does, and every switch it
/// accepts. The switch list is the one place a command's switches are declared: the parser refuses
/// anything not in it, and the help is written from it.
/// </summary>
/// <param name="Name">The command word ("serve"), a selecting switch ("--headless"), or "" for the window.</param>
/// <param name="Summary">One line for the command list.</param>
/// <param name="Description">A few sentences for the command's own help.</param>
/// <param name="Switches">Every switch the command accepts besides --help.</param>
/// <param name="Run">Runs the command on its arguments (after the command word); returns the exit code.</param>
/// <param name="AcceptsSettings">Whether <c>--Section:Key=value</c> settings may be given.</param>
public sealed record CommandDefinition(string Name, string Summary, string Description, IReadOnlyList<CommandSwitch> Switches,
    Func<string[], int> Run, bool AcceptsSettings = false)
{
    public const int BadArguments = 2;

    /// <summary>How the command is typed: "citywalk serve", "citywalk --headless", "citywalk".</summary>
    public string Invocation => Name.Length == 0 ? "citywalk" : $"citywalk {Name}";

    /// <summary>
    /// Checks <paramref name="args"/> against the switches. On --help writes the help to
    /// <paramref name="output"/> and gives exit code 0; on a bad argument writes one line to
    /// <paramref name="errors"/> and gives 2. Returns true when the command is to run.
    /// </summary>
    public bool TryRead(IReadOnlyList<string> args, TextWriter output, TextWriter errors, out ParsedArguments parsed, out int exitCode)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        if (!TryParse(args, out parsed, out var error))
        {
            errors.WriteLine(ErrorLine(error));
            exitCode = BadArguments;
            return false;
        }
        if (parsed.HelpRequested)
        {
            output.Write(Help());
            exitCode = 0;
            return false;
        }
        exitCode = 0;
        return true;
    }

    /// <summary>The one line a bad argument is refused with.</summary>
    public string ErrorLine(string error) => $"citywalk: {error} (see '{Invocation} --help')";

    /// <summary>Checks <paramref name="args"/> against the switches; the error names the first bad argument.</summary>
    public bool TryParse(IReadOnlyList<string> args, out ParsedArguments parsed, out string error)
    {
        ArgumentNullException.ThrowIfNull(args);
        parsed = new ParsedArguments();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg is "--help" or "-h")
            {
                parsed.HelpRequested = true;
                continue;
            }
            // A selecting switch is skipped, unless the command declares it with a value (--script FILE).
            if (arg == Name && Name.StartsWith("--", StringComparison.Ordinal) && Switches.All(s => s.Name != Name))
            {
                continue;
            }
            var equals = arg.IndexOf('=', StringComparison.Ordinal);
            var name = equals < 0 ? arg : arg[..equals];
            var inline = equals < 0 ? null : arg[(equals + 1)..];
            if (IsSetting(name))
            {
                if (!AcceptsSettings)
                {
                    error = $"{Invocation} takes no settings on the command line ('{name}'); use appsettings.json or CITYWALK_ environment variables";
                    return false;
                }
                parsed.AddSetting(arg);
                if (inline is null && i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    parsed.AddSetting(args[++i]);
                }
                continue;
            }
            if (!arg.StartsWith('-'))
            {
                error = $"unexpected argument '{arg}'";
                return false;
            }
            if (Switches.FirstOrDefault(s => s.Name == name) is not { } known)
            {
                error = $"unknown switch '{name}'";
                return false;
            }
            if (known.Value is null)
            {
                if (inline is not null)
                {
                    error = $"{name} takes no value";
                    return false;
                }
                parsed.Set(name, null);
                continue;
            }
            if (inline is null)
            {
                // "citywalk --script --help": the help of the command the switch selects, not a missing value.
                if (i + 1 < args.Count && args[i + 1] is "--help" or "-h" && arg == Name)
                {
                    parsed.HelpRequested = true;
                    i++;
                    continue;
                }
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    error = $"{name} needs a value ({known.Value})";
                    return false;
                }
                inline = args[++i];
            }
            parsed.Set(name, inline);
        }
        error = "";
        return true;
    }

    /// <summary>The command's help: how it is typed, what it does, and its switches.</summary>
    public string Help()
    {
        var text = new StringBuilder();
        text.Append("usage: ").Append(Invocation);
        if (Switches.Count > 0 || AcceptsSettings)
        {
            text.Append(" [switches]");
        }
        text.AppendLine().AppendLine().AppendLine(Description);
        text.AppendLine().AppendLine("switches:");
        AppendSwitches(text);
        return text.ToString();
    }

    /// <summary>The switch table of the help, one switch a line.</summary>
    public void AppendSwitches(StringBuilder text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var rows = Switches.Select(s => (s.Value is null ? s.Name : $"{s.Name} {s.Value}", s.Help)).ToList();
        if (AcceptsSettings)
        {
            rows.Add(("--Section:Key=VALUE", "any setting (as in appsettings.json; 'citywalk settings' shows them)"));
        }
        rows.Add(("--help", "show this help"));
        AppendTable(text, rows);
    }

    internal static void AppendTable(StringBuilder text, IReadOnlyList<(string left, string right)> rows)
    {
        var width = rows.Max(r => r.left.Length) + 2;
        foreach (var (left, right) in rows)
        {
            text.Append("  ").Append(left.PadRight(width)).AppendLine(right);
        }
    }

    private static bool IsSetting(string name) =>
        name.StartsWith("--", StringComparison.Ordinal) && name.IndexOf(':', StringComparison.Ordinal) > 2;
}
