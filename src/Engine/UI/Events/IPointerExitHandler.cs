namespace CityWalk.Engine.UI;

public interface IPointerExitHandler
{
    /// <summary>The pointer moved off this element.</summary>
    void OnPointerExit(PointerEventData eventData);
}
