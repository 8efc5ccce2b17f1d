using CityWalk.Engine;
using CityWalk.Engine.Events;
using CityWalk.Engine.Input;
using CityWalk.Engine.Physics;
using CityWalk.Engine.UI;

/// <summary>
/// Runs <see cref="m_OnMouseDown"/> when the pointer is pressed on this object: on its UI rectangle
/// (through the event system) or, for a 3D object, on its collider as the camera's screen ray
/// finds it nearest.
/// </summary>
public class MouseDownResponder : Behaviour, IPointerDownHandler
{
    public EngineEvent m_OnMouseDown = new();

    public void OnPointerDown(PointerEventData eventData) => m_OnMouseDown.Invoke();

    protected override void Update()
    {
        if (GetComponent<Collider>() is not { isActiveAndEnabled: true } own)
            return;
        var physics = Physics.For(Engine);
        foreach (var e in Input.events)
        {
            if (e.kind != InputEventKind.PointerDown || physics.ScreenPointToRay(e.position) is not { } ray)
                continue;
            if (physics.Raycast(ray, out var hit) && ReferenceEquals(hit.collider, own))
                m_OnMouseDown.Invoke();
        }
    }
}
