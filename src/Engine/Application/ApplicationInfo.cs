using System.Reflection;

namespace CityWalk.Engine.Application;

/// <summary>
/// What the app knows about itself as an installed application: its identifier, version, where
/// it keeps data (<see cref="persistentDataPath"/>), where its shipped read-only data lies
/// (<see cref="streamingAssetsPath"/>), the platform it presents itself as (the desktop app
/// behaves as an Android phone), and whether it runs in the editor (only when started with
/// <c>--editor</c>).
/// </summary>
public sealed class ApplicationInfo
{
    public const string DefaultIdentifier = "nl.citywalk.app";

    public ApplicationInfo(string identifier, string version, string persistentDataPath, string streamingAssetsPath,
        RuntimePlatform platform = RuntimePlatform.Android, bool isEditor = false)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(identifier);
        ArgumentException.ThrowIfNullOrWhiteSpace(version);
        ArgumentException.ThrowIfNullOrWhiteSpace(persistentDataPath);
        ArgumentException.ThrowIfNullOrWhiteSpace(streamingAssetsPath);
        if (identifier.IndexOfAny(['/', '\\']) >= 0 || identifier is "." or "..")
        {
            // The identifier becomes a folder name under the data directory.
            throw new ArgumentException($"The application identifier '{identifier}' cannot contain path separators.", nameof(identifier));
        }
        this.identifier = identifier;
        this.version = version;
        this.persistentDataPath = Path.GetFullPath(persistentDataPath);
        this.streamingAssetsPath = Path.GetFullPath(streamingAssetsPath);
        this.platform = platform;
        this.isEditor = isEditor;
    }

    /// <summary>The installed app's application (bundle) identifier.</summary>
    public string identifier { get; }

    public string version { get; }

    /// <summary>Writable folder that survives restarts; created by <see cref="EnsureDirectories"/>.</summary>
    public string persistentDataPath { get; }

    /// <summary>Read-only data shipped with the app.</summary>
    public string streamingAssetsPath { get; }

    public RuntimePlatform platform { get; }

    public bool isEditor { get; }

    /// <summary>
    /// Reads the section "Application" (Identifier, Version, DataDirectory, StreamingAssets,
    /// Platform) and the switch "editor"; absent values take the defaults: the data directory
    /// under the user's local application data, the "StreamingAssets" folder next to the
    /// executable, the entry assembly's version, Android.
    /// </summary>
    public static ApplicationInfo FromSettings(AppSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var platformText = settings.GetString("Application:Platform");
        var platform = RuntimePlatform.Android;
        if (platformText is not null && !Enum.TryParse(platformText, ignoreCase: true, out platform))
        {
            throw new FormatException($"The setting Application:Platform has the value '{platformText}'; " +
                $"use one of {string.Join(", ", Enum.GetNames<RuntimePlatform>())}.");
        }
        return new ApplicationInfo(
            settings.GetString("Application:Identifier", DefaultIdentifier)!,
            settings.GetString("Application:Version", EntryVersion())!,
            settings.GetString("Application:DataDirectory", DefaultDataDirectory())!,
            settings.GetString("Application:StreamingAssets", Path.Combine(AppContext.BaseDirectory, "StreamingAssets"))!,
            platform,
            settings.GetBool("editor", false));
    }

    /// <summary>Creates the persistent data folder when missing.</summary>
    public void EnsureDirectories() => Directory.CreateDirectory(persistentDataPath);

    private static string DefaultDataDirectory()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
        {
            root = Path.Combine(Path.GetTempPath(), "citywalk-user");
        }
        return Path.Combine(root, "CityWalk");
    }

    private static string EntryVersion()
    {
        var assembly = Assembly.GetEntryAssembly();
        var informational = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        // Drop the source-revision suffix the SDK appends ("1.0.0+abc123").
        var version = informational?.Split('+')[0];
        return string.IsNullOrWhiteSpace(version) ? assembly?.GetName().Version?.ToString(3) ?? "1.0.0" : version;
    }
}
