using CityWalk.Engine.Preferences;

/// <summary>
/// Who may skip the walking: the open relaxation lets the POI panel open from anywhere, the
/// shortcut relaxation lets a treasure slot open its POI's view.
/// </summary>
public static class TestRelaxations
{
    /// <summary>Signed in: only the test account; signed out: the test mode.</summary>
    public static bool Open(User? user, TestAccount? account, Preferences? preferences) =>
        user is not null ? account?.Matches(user) == true : DebugEnabler.IsEnabled(preferences);

    /// <summary>The test account, or the test mode whoever is signed in.</summary>
    public static bool Shortcut(User? user, TestAccount? account, Preferences? preferences) =>
        account?.Matches(user) == true || DebugEnabler.IsEnabled(preferences);
}
