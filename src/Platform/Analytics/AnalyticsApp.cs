namespace CityWalk.Platform.Analytics;

/// <summary>The analytics project the app reports to.</summary>
public sealed record AnalyticsApp(string Name, string AppId);
