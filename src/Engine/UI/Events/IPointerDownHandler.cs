namespace CityWalk.Engine.UI;

public interface IPointerDownHandler
{
    /// <summary>The pointer was pressed on this element.</summary>
    void OnPointerDown(PointerEventData eventData);
}
