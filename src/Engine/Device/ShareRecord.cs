namespace CityWalk.Engine.Device;

/// <summary>One use of the simulated share sheet.</summary>
public readonly record struct ShareRecord(string filePath, string mimeType, string title);
