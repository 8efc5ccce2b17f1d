using CityWalk.Engine.Device;
using CityWalk.Engine.Preferences;
using CityWalk.Platform.Localization;
using Generics.Variables;

/// <summary>
/// What the map scene's panels and menu screens need from the root scene and the phone: texts,
/// stored preferences, the file cache, the kind of connection, the system browser and the
/// progress dialog's value. Without them the map scene is built without its panels.
/// </summary>
public sealed class MapScreenServices
{
    public required LocalizationStore localization { get; init; }

    public required Preferences preferences { get; init; }

    public required IContentCache contentCache { get; init; }

    public required INetworkReachability reachability { get; init; }

    public IUrlOpener? urlOpener { get; init; }

    /// <summary>The value the popup service's progress dialog shows (0–100).</summary>
    public FloatVariable? downloadProgress { get; init; }

    /// <summary>The test-mode switch: more than this many taps on the info screen within the window ask the question.</summary>
    public int debugTapCount { get; init; } = 7;

    public float debugTapWindowSeconds { get; init; } = 3f;
}
