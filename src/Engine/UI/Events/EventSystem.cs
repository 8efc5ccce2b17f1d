using System.Numerics;
using CityWalk.Engine.Input;

namespace CityWalk.Engine.UI;

/// <summary>
/// Routes the frame's pointer input to the UI, in the order it happened: the hit test finds the
/// topmost raycast target and the nearest handler above it takes the event. Handles press, release,
/// click, drag (past <see cref="dragThreshold"/>), wheel and hover, and which element is selected
/// (has the keyboard). One per engine; put it on an object of the root scene.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private readonly PointerEventData m_Pointer = new();
    private readonly List<Graphic> m_Hits = new();
    private GameObject? m_Selected;

    /// <summary>Screen pixels the pressed pointer must travel before a drag begins.</summary>
    public float dragThreshold { get; set; } = 10f;

    public GameObject? currentSelectedGameObject => m_Selected is { IsDestroyed: false } ? m_Selected : null;

    /// <summary>The pointer's routing state (what is pressed, dragged, hovered).</summary>
    public PointerEventData pointer => m_Pointer;

    /// <summary>Whether the pointer is over a UI element (see <see cref="UiSystem.IsPointerOverUI(string)"/>).</summary>
    public bool IsPointerOverGameObject() => UiSystem.For(Engine).IsPointerOverUI(Input.pointerPosition);

    public void SetSelectedGameObject(GameObject? selected)
    {
        var previous = currentSelectedGameObject;
        if (ReferenceEquals(previous, selected))
            return;
        m_Selected = selected;
        if (previous is not null)
            UiEvents.Execute<IDeselectHandler>(previous, m_Pointer, static (h, d) => h.OnDeselect(d));
        if (selected is not null)
            UiEvents.Execute<ISelectHandler>(selected, m_Pointer, static (h, d) => h.OnSelect(d));
    }

    protected override void OnEnable() => UiSystem.For(Engine).eventSystem = this;

    protected override void OnDisable()
    {
        var ui = UiSystem.For(Engine);
        if (ReferenceEquals(ui.eventSystem, this))
            ui.eventSystem = null;
    }

    protected override void Update()
    {
        var events = Input.events;
        var laidOut = false;
        foreach (var e in events)
        {
            if (e.kind is InputEventKind.KeyDown or InputEventKind.KeyUp or InputEventKind.Character)
                continue;
            if (!laidOut)
            {
                UiSystem.For(Engine).UpdateLayout();
                laidOut = true;
            }
            switch (e.kind)
            {
                case InputEventKind.PointerMove:
                    Move(e.position);
                    break;
                case InputEventKind.PointerDown:
                    Move(e.position);
                    Press(e.position);
                    break;
                case InputEventKind.PointerUp:
                    Move(e.position);
                    Release(e.position);
                    break;
                case InputEventKind.Wheel:
                    Scroll(e.wheel);
                    break;
            }
        }
    }

    private Graphic? HitAt(Vector2 position) => UiSystem.For(Engine).Raycast(position);

    /// <summary>
    /// What takes a drag or the wheel at <paramref name="position"/>: the nearest handler above the
    /// topmost hit. A hit on a world-space canvas (a marker, the location dot: things on the map)
    /// that handles no such gesture lets it through to what lies beneath, so the map under a marker
    /// still pans and zooms; screen-space UI (panels, popups) keeps blocking what it does not handle.
    /// </summary>
    private GameObject? GestureTarget<T>(Vector2 position) where T : class
    {
        UiSystem.For(Engine).RaycastAll(position, m_Hits);
        foreach (var hit in m_Hits)
        {
            if (UiEvents.GetHandler<T>(hit.gameObject) is { } handler)
                return handler;
            if (hit.GetComponentInParent<Canvas>() is not { renderMode: RenderMode.WorldSpace })
                return null;
        }
        return null;
    }

    private void Move(Vector2 position)
    {
        var p = m_Pointer;
        p.delta = position - p.position;
        p.position = position;
        var hit = HitAt(position);
        p.pointerCurrentRaycast = hit;
        UpdateHover(hit);
        if (!p.pressed || p.delta == Vector2.Zero)
            return;
        if (!p.dragging && p.pointerDrag is not null && Vector2.Distance(p.pressPosition, position) >= dragThreshold)
        {
            p.dragging = true;
            p.eligibleForClick = false;
            UiEvents.Execute<IBeginDragHandler>(p.pointerDrag, p, static (h, d) => h.OnBeginDrag(d));
        }
        if (p.dragging)
            UiEvents.Execute<IDragHandler>(p.pointerDrag, p, static (h, d) => h.OnDrag(d));
    }

    private void Press(Vector2 position)
    {
        var p = m_Pointer;
        if (p.pressed)
            Release(position);
        var hit = p.pointerCurrentRaycast;
        var hitObject = hit?.gameObject;
        p.pressed = true;
        p.pressPosition = position;
        p.pressTime = Time.time;
        p.delta = Vector2.Zero;
        p.pointerPressRaycast = hit;
        p.dragging = false;
        p.eligibleForClick = true;

        var selectable = UiEvents.GetHandler<ISelectHandler>(hitObject);
        SetSelectedGameObject(selectable);

        p.pointerPress = UiEvents.ExecuteHierarchy<IPointerDownHandler>(hitObject, p, static (h, d) => h.OnPointerDown(d));
        p.pointerClick = UiEvents.GetHandler<IPointerClickHandler>(hitObject);
        p.pointerDrag = GestureTarget<IDragHandler>(position);
        if (p.pointerDrag is not null)
            UiEvents.Execute<IInitializePotentialDragHandler>(p.pointerDrag, p, static (h, d) => h.OnInitializePotentialDrag(d));
    }

    private void Release(Vector2 position)
    {
        var p = m_Pointer;
        if (!p.pressed)
            return;
        p.pressed = false;
        if (p.pointerPress is not null)
            UiEvents.Execute<IPointerUpHandler>(p.pointerPress, p, static (h, d) => h.OnPointerUp(d));
        var clickUnderPointer = UiEvents.GetHandler<IPointerClickHandler>(p.pointerCurrentRaycast?.gameObject);
        if (p.eligibleForClick && p.pointerClick is not null && ReferenceEquals(clickUnderPointer, p.pointerClick))
            UiEvents.Execute<IPointerClickHandler>(p.pointerClick, p, static (h, d) => h.OnPointerClick(d));
        if (p.dragging)
            UiEvents.Execute<IEndDragHandler>(p.pointerDrag, p, static (h, d) => h.OnEndDrag(d));
        p.dragging = false;
        p.pointerPress = null;
        p.pointerClick = null;
        p.pointerDrag = null;
        p.eligibleForClick = false;
    }

    private void Scroll(float wheel)
    {
        var p = m_Pointer;
        p.scrollDelta = wheel;
        UiEvents.Execute<IScrollHandler>(GestureTarget<IScrollHandler>(p.position), p, static (h, d) => h.OnScroll(d));
        p.scrollDelta = 0;
    }

    private void UpdateHover(Graphic? hit)
    {
        var p = m_Pointer;
        var enter = UiEvents.GetHandler<IPointerEnterHandler>(hit?.gameObject);
        if (ReferenceEquals(enter, p.pointerEnter))
            return;
        if (p.pointerEnter is { IsDestroyed: false } old)
            UiEvents.Execute<IPointerExitHandler>(old, p, static (h, d) => h.OnPointerExit(d));
        p.pointerEnter = enter;
        if (enter is not null)
            UiEvents.Execute<IPointerEnterHandler>(enter, p, static (h, d) => h.OnPointerEnter(d));
    }
}
