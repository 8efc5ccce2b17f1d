namespace CityWalk.Engine.UI;

/// <summary>What a layout group knows of one child along one axis: its minimum, preferred and flexible sizes and its current size.</summary>
public readonly record struct LayoutItem(float min, float preferred, float flexible, float current);
