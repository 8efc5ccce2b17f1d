using CityWalk.Engine.Media;

namespace CityWalk.Engine.UI;

/// <summary>One entry of a dropdown.</summary>
public sealed record OptionData(string text, Texture? image = null);
