using Quillon.PlaceablesToolkit.Managers;

namespace Quillon.PlaceablesToolkit.DataAssets;

/// <summary>One authored entry of a placement helper: the placeable, and whether it is placed at once or when the lifecycle reaches a state.</summary>
public record struct PlacementConfig(ARLifecycleState m_LifecycleTrigger, bool m_AutoPlace, Placeable m_Placeable);
