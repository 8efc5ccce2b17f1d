namespace CityWalk.Engine.UI;

/// <summary>The lines of a laid-out text and the extent they cover.</summary>
public sealed record TextLayoutResult(IReadOnlyList<TextLine> lines, float width, float height, float lineHeight, bool truncated);
