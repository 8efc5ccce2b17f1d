namespace CityWalk.Engine.UI;

/// <summary>
/// One laid-out line: its text, its offset from the top-left of the box (y down) and its width,
/// and which characters of the source it shows.
/// </summary>
public readonly record struct TextLine(string text, float x, float y, float width, int sourceStart, int sourceLength);
