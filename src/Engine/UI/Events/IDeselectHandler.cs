namespace CityWalk.Engine.UI;

public interface IDeselectHandler
{
    /// <summary>Another element (or none) became the selected one.</summary>
    void OnDeselect(PointerEventData eventData);
}
