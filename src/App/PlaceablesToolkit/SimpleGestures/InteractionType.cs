namespace Quillon.PlaceablesToolkit.SimpleGestures;

/// <summary>What a touch on a placed object does, by the tag of the collider it begins on.</summary>
public enum InteractionType
{
    Draggable = 0,
    Rotatable = 1,
}
