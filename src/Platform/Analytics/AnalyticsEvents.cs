namespace CityWalk.Platform.Analytics;

/// <summary>The analytics SDK's standard event names.</summary>
public static class AnalyticsEvents
{
    public const string AppOpen = "app_open";
    public const string Login = "login";
    public const string TutorialBegin = "tutorial_begin";
}
