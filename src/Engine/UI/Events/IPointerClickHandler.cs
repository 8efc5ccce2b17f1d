namespace CityWalk.Engine.UI;

public interface IPointerClickHandler
{
    /// <summary>Pressed and released on this element without a drag in between.</summary>
    void OnPointerClick(PointerEventData eventData);
}
