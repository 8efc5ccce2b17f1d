using CityWalk.Engine.Events;

namespace CityWalk.Engine.UI;

/// <summary>A tappable element: <see cref="onClick"/> runs when a press and release land on it without a drag, while it is interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public EngineEvent onClick { get; } = new();

    public void OnPointerClick(PointerEventData eventData) => Press();

    /// <summary>Clicks the button from code, as a tap would. Every listener runs; a throwing one is logged by name.</summary>
    public void Press()
    {
        if (IsInteractable())
            onClick.Invoke(Engine, "onClick listener");
    }
}
