namespace CityWalk.CommandLine;

/// <summary>A command line checked against its command's switches: the switches given, their values, and settings.</summary>
public sealed class ParsedArguments
{
    private readonly Dictionary<string, string?> m_Switches = new(StringComparer.Ordinal);
    private readonly List<string> m_Settings = [];

    public static readonly ParsedArguments Empty = new();

    /// <summary>--help or -h was given.</summary>
    public bool HelpRequested { get; internal set; }

    /// <summary>The <c>--Section:Key=value</c> arguments as given, for <see cref="Engine.Application.AppSettings.Load"/>.</summary>
    public IReadOnlyList<string> Settings => m_Settings;

    public bool Has(string name) => m_Switches.ContainsKey(name);

    /// <summary>The switch's value (the last one when it was given twice), or null when it was not given.</summary>
    public string? Value(string name) => m_Switches.GetValueOrDefault(name);

    internal void Set(string name, string? value) => m_Switches[name] = value;

    internal void AddSetting(string argument) => m_Settings.Add(argument);
}
