namespace CityWalk.Engine.UI;

public interface ISelectHandler
{
    /// <summary>This element became the selected one (it has the keyboard).</summary>
    void OnSelect(PointerEventData eventData);
}
