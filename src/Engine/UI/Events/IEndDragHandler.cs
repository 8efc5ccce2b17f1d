namespace CityWalk.Engine.UI;

public interface IEndDragHandler
{
    /// <summary>The pointer was released after a drag.</summary>
    void OnEndDrag(PointerEventData eventData);
}
