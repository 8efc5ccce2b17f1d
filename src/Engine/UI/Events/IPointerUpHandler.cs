namespace CityWalk.Engine.UI;

public interface IPointerUpHandler
{
    /// <summary>The pointer that was pressed on this element was released (wherever it is now).</summary>
    void OnPointerUp(PointerEventData eventData);
}
