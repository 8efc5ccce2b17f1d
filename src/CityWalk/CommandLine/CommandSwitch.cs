namespace CityWalk.CommandLine;

/// <summary>One switch a command accepts: <c>--name</c>, followed by a value when <paramref name="Value"/> names one.</summary>
/// <param name="Name">The switch as typed, with its leading "--".</param>
/// <param name="Value">The placeholder shown in the help (FILE, N); null for a switch without a value.</param>
/// <param name="Help">One line for the help.</param>
public sealed record CommandSwitch(string Name, string? Value, string Help);
