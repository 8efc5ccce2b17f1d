namespace CityWalk.Engine.UI;

/// <summary>Where a child goes along one axis: its offset from the group's leading edge (left, or top) and its size.</summary>
public readonly record struct LayoutSlot(float position, float size);
