using CityWalk.Engine.Preferences;

namespace CityWalk.Window.Tests;

/// <summary>Marks a phone's data directory as one whose app tutorial was shown, as after its first start.</summary>
internal static class TutorialSeen
{
    public static void On(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        using var preferences = Preferences.OpenInDirectory(dataDirectory);
        preferences.SetInt(TutorialController.SHOW_TUTORIAL_KEY, 1);
    }
}
