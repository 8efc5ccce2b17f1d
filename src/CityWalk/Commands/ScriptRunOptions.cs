namespace CityWalk.Commands;

/// <summary>What a script run's command line asked for: the script, where it plays, its trace and screenshots, and the app's options.</summary>
public sealed record ScriptRunOptions(string ScriptFile, bool Headless, string? TraceFile, string? ScreenshotDirectory, bool KeepOpen, AppLaunchOptions App);
