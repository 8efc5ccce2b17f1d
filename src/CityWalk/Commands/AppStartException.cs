namespace CityWalk.Commands;

/// <summary>The app could not start: its service or its data directory is unusable. The message is for the user.</summary>
public sealed class AppStartException(string message, Exception inner) : Exception(message, inner);
