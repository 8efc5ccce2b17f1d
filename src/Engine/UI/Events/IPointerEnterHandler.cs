namespace CityWalk.Engine.UI;

public interface IPointerEnterHandler
{
    /// <summary>The pointer moved onto this element.</summary>
    void OnPointerEnter(PointerEventData eventData);
}
