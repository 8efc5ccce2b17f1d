/*
 * Moves a content rectangle under a view by changing its anchoredPosition, driven by drag events,
 * the wheel, normalised positions and a per-frame glide or spring. These paths meet in
 * SetContentPosition, which freezes disabled axes and raises onValueChanged on a real move.
 * CalculateOffset supplies the edge rule: the correction that would bring the content back to the
 * view's edges, built on ContentBounds. OnBeginDrag must record the start points before OnDrag has
 * any effect, and LateUpdate measures the drag's speed so that the content glides on after
 * release.
 */
using System.Numerics;
using CityWalk.Engine.Events;

namespace CityWalk.Engine.UI;

/// <summary>
/// A scroll view: <see cref="content"/> (a child of <see cref="viewport"/>) moves under the viewport
/// by drag and wheel, glides on after a fling and decelerates, and either springs back past the
/// edges (elastic) or stops at them (clamped). Put a <see cref="RectMask2D"/> on the viewport to clip.
/// Normalised positions are 0 at the left/bottom and 1 at the right/top.
/// </summary>
public sealed class ScrollRect : UiBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType
    {
        Unrestricted,
        Elastic,
        Clamped,
    }

    /// <summary>
    /// Pointer and content positions at the start of a drag; each OnDrag works from these instead
    /// of adding up steps, so errors do not accumulate.
    /// </summary>
    private Vector2 m_PointerStart;
    private Vector2 m_ContentStart;
    /// <summary>
    /// Content position at the end of the last LateUpdate that ran to its end; the drag speed is
    /// measured against it.
    /// </summary>
    private Vector2 m_PreviousPosition;
    /// <summary>
    /// Spring speed per axis, carried from frame to frame for SmoothDamp and separate from the
    /// glide velocity.
    /// </summary>
    private Vector2 m_SpringVelocity;
    private bool m_Dragging;

    public RectTransform? content { get; set; }

    /// <summary>The visible window; by default this element.</summary>
    public RectTransform? viewport { get; set; }

    public bool horizontal { get; set; } = true;

    public bool vertical { get; set; } = true;

    public MovementType movementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the elastic spring takes to pull the content back.</summary>
    public float elasticity { get; set; } = 0.1f;

    public bool inertia { get; set; } = true;

    /// <summary>Fraction of the glide speed kept per second.</summary>
    public float decelerationRate { get; set; } = 0.135f;

    /// <summary>Local units moved per wheel step.</summary>
    public float scrollSensitivity { get; set; } = 40f;

    /// <summary>Content speed in local units per second (the glide after a fling).</summary>
    public Vector2 velocity { get; set; }

    public bool isDragging => m_Dragging;

    /// <summary>Raised with the normalised position whenever the content moved.</summary>
    public EngineEvent<Vector2> onValueChanged { get; } = new();

    /// <summary>Raised when a drag of the content begins and ends (after the release; the glide may go on).</summary>
    public EngineEvent onBeginDrag { get; } = new();

    public EngineEvent onEndDrag { get; } = new();

    private RectTransform View => viewport ?? rectTransform;

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    public float horizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    /// <summary>Shows the end of the content (a log, a chat) and stops any glide.</summary>
    public void ScrollToBottom()
    {
        velocity = Vector2.Zero;
        verticalNormalizedPosition = 0;
    }

    public void StopMovement() => velocity = Vector2.Zero;

    /// <summary>
    /// Pressing down catches gliding content even if no drag follows.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (content is null || !isActiveAndEnabled)
            return;
        // Measured from the press position, so the distance covered before the drag was recognised
        // counts too.
        m_PointerStart = ScreenDeltaToLocal(eventData.pressPosition);
        m_ContentStart = content.anchoredPosition;
        m_Dragging = true;
        onBeginDrag.Invoke(Engine, "onBeginDrag listener");
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!m_Dragging || content is null)
            return;
        var delta = ScreenDeltaToLocal(eventData.position) - m_PointerStart;
        var position = m_ContentStart + delta;
        // The offset pulls the position back to the edge, and the elastic branch then gives part
        // of the overshoot back. Pulled 100 units past the edge of a 400-unit view, the content
        // ends up about 48 units past it.
        var offset = CalculateOffset(position - content.anchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            var viewSize = View.rect.size;
            if (offset.X != 0)
                position.X -= RubberDelta(offset.X, viewSize.X);
            if (offset.Y != 0)
                position.Y -= RubberDelta(offset.Y, viewSize.Y);
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!m_Dragging)
            return;
        m_Dragging = false;
        onEndDrag.Invoke(Engine, "onEndDrag listener");
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (content is null || !isActiveAndEnabled)
            return;
        var amount = eventData.scrollDelta * scrollSensitivity;
        var position = content.anchoredPosition;
        // Turning the wheel away from the user shows what lies above (or to the left).
        if (vertical)
            position.Y -= amount;
        else if (horizontal)
            position.X += amount;
        // Elastic views stop at the edge here as well; the wheel never stretches them.
        if (movementType != MovementType.Unrestricted)
            position += CalculateOffset(position - content.anchoredPosition);
        velocity = Vector2.Zero;
        SetContentPosition(position);
    }

    protected override void LateUpdate()
    {
        if (content is null)
            return;
        var dt = Time.unscaledDeltaTime;
        // Without elapsed time there is nothing to animate, and the speed below divides by dt.
        if (dt <= 0)
            return;
        // Zero on an axis that lies within its edges; otherwise the distance the spring has to
        // cover.
        var offset = CalculateOffset(Vector2.Zero);
        if (!m_Dragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            var position = content.anchoredPosition;
            var v = velocity;
            for (var axis = 0; axis < 2; axis++)
            {
                var o = axis == 0 ? offset.X : offset.Y;
                if (movementType == MovementType.Elastic && o != 0)
                {
                    var spring = axis == 0 ? m_SpringVelocity.X : m_SpringVelocity.Y;
                    var current = Get(position, axis);
                    var next = SmoothDamp(current, current + o, ref spring, elasticity, dt);
                    // Within half a unit the content snaps to the edge, which ends the spring
                    // instead of letting it creep closer.
                    if (MathF.Abs(next - (current + o)) < 0.5f)
                    {
                        next = current + o;
                        spring = 0;
                    }
                    position = With(position, axis, next);
                    m_SpringVelocity = With(m_SpringVelocity, axis, spring);
                    // The spring takes over from the glide on this axis, so no leftover speed
                    // pushes the content out again.
                    v = With(v, axis, 0);
                }
                else if (inertia)
                {
                    // Raising to the power dt makes the decay independent of frame rate: at the
                    // default 0.135, a speed of 1000 falls to 135 after one second in however many
                    // frames. Speeds below 1 count as rest.
                    var speed = Get(v, axis) * MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(speed) < 1)
                        speed = 0;
                    v = With(v, axis, speed);
                    position = With(position, axis, Get(position, axis) + speed * dt);
                }
                else
                {
                    v = With(v, axis, 0);
                }
            }
            // Stored before the position is set, so an onValueChanged listener reads the new speed
            // and can still stop the glide.
            velocity = v;
            if (movementType == MovementType.Clamped)
                position += CalculateOffset(position - content.anchoredPosition);
            SetContentPosition(position);
        }
        if (m_Dragging && inertia)
        {
            var fresh = (content.anchoredPosition - m_PreviousPosition) / dt;
            // Blends in the latest speed to smooth out uneven frames: dt 0.02 gives it a weight of
            // 0.2, and from 0.1 s upwards it replaces the old value.
            velocity = Vector2.Lerp(velocity, fresh, Math.Clamp(dt * 10, 0, 1));
        }
        m_PreviousPosition = content.anchoredPosition;
    }

    /// <summary>
    /// Ends the drag state as well, so later OnDrag and OnEndDrag calls return at their m_Dragging
    /// checks.
    /// </summary>
    protected override void OnDisable()
    {
        m_Dragging = false;
        velocity = Vector2.Zero;
    }

    /// <summary>Content bounds in the viewport's local space, widened to the view where the content is smaller (aligned by its pivot).</summary>
    private (Vector2 min, Vector2 max) ContentBounds(Vector2 delta)
    {
        // Callers check content for null first.
        var c = content!;
        var r = c.rect;
        var s = c.localScale;
        var at = c.parent is RectTransform ? c.localPosition.AsVector2() : Vector2.Zero;
        var min = at + new Vector2(r.xMin * s.X, r.yMin * s.Y) + delta;
        var max = at + new Vector2(r.xMax * s.X, r.yMax * s.Y) + delta;
        var view = View.rect;
        var size = max - min;
        for (var axis = 0; axis < 2; axis++)
        {
            // Content smaller than the view is padded to the view's size, split by its pivot. A
            // 100-unit content with pivot 1 in a 400-unit view gets all 300 units below it, so it
            // rests at the top.
            var excess = Get(view.size, axis) - Get(size, axis);
            if (excess > 0)
            {
                var pivot = Get(c.pivot, axis);
                min = With(min, axis, Get(min, axis) - excess * pivot);
                max = With(max, axis, Get(max, axis) + excess * (1 - pivot));
            }
        }
        return (min, max);
    }

    /// <summary>
    /// Returns what must be added, after a proposed move by delta, to close a gap between content
    /// and view edge. A left edge 30 units inside the view gives X = -30. Unrestricted movement and
    /// disabled axes give zero.
    /// </summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (movementType == MovementType.Unrestricted || content is null)
            return Vector2.Zero;
        var (min, max) = ContentBounds(delta);
        var view = View.rect;
        var offset = Vector2.Zero;
        if (horizontal)
        {
            if (min.X > view.xMin)
                offset.X = view.xMin - min.X;
            else if (max.X < view.xMax)
                offset.X = view.xMax - max.X;
        }
        if (vertical)
        {
            if (max.Y < view.yMax)
                offset.Y = view.yMax - max.Y;
            else if (min.Y > view.yMin)
                offset.Y = view.yMin - min.Y;
        }
        return offset;
    }

    private float GetNormalized(int axis)
    {
        if (content is null)
            return 0;
        var (min, max) = ContentBounds(Vector2.Zero);
        var view = View.rect;
        // The length that does not fit in the view, which is the whole scroll range on this axis.
        var hidden = Get(max - min, axis) - Get(view.size, axis);
        if (hidden <= 0.001f)
            return Get(view.min, axis) > Get(min, axis) + 0.001f ? 1 : 0;
        // A view starting at -200 and 400 long, over content starting at -500 and 1000 long, hides
        // 600, so the result is 300 / 600 = 0.5.
        return (Get(view.min, axis) - Get(min, axis)) / hidden;
    }

    private void SetNormalized(float value, int axis)
    {
        if (content is null)
            return;
        var (min, max) = ContentBounds(Vector2.Zero);
        var view = View.rect;
        var hidden = Get(max - min, axis) - Get(view.size, axis);
        // Inverse of GetNormalized: with the same sizes, 0.25 puts the content's start at -200 -
        // 150 = -350, a shift of +150 from -500. Values outside 0 to 1 are clamped, and content
        // that fits is aligned to the view's start.
        var targetMin = Get(view.min, axis) - Math.Clamp(value, 0, 1) * MathF.Max(0, hidden);
        var position = content.anchoredPosition;
        SetContentPosition(With(position, axis, Get(position, axis) + targetMin - Get(min, axis)));
    }

    /// <summary>
    /// Needs a non-null content. An unchanged position returns early, so resting content raises no
    /// events.
    /// </summary>
    private void SetContentPosition(Vector2 position)
    {
        var c = content!;
        if (!horizontal)
            position.X = c.anchoredPosition.X;
        if (!vertical)
            position.Y = c.anchoredPosition.Y;
        if (position == c.anchoredPosition)
            return;
        c.anchoredPosition = position;
        onValueChanged.Invoke(normalizedPosition, Engine, "onValueChanged listener");
    }

    /// <summary>
    /// Maps an overshoot to a visible stretch with the same sign that grows ever more slowly and
    /// stays below the view size, however far the pointer goes.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / MathF.Max(1, viewSize) + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// One step of a critically damped spring, with a polynomial standing in for the exponential so
    /// that long frames stay stable. The caller must pass the same velocity back each frame. From
    /// 100 towards 0 at rest, with smoothTime 0.1 and dt 0.02, the first step gives about 93.8 and
    /// a velocity of about -536.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // Keeps an elasticity of zero from dividing by zero; the spring then arrives almost at
        // once.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        return target + (change + temp) * exp;
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? v with { X = value } : v with { Y = value };
}
