/*
 * Turns a pointer position into a number and draws that number back as anchors on the fill and the
 * handle. A press or drag goes through SetFromPointer to normalizedValue, which maps the fraction
 * onto the range and assigns value. Assignments to value, minValue and maxValue all end in Set,
 * which clamps, stores, redraws and raises onValueChanged.
 */
using System.Numerics;
using CityWalk.Engine.Events;

namespace CityWalk.Engine.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> picked by pressing or dragging
/// along the slider's rectangle. The fill and the handle follow the value.
/// </summary>
public sealed class Slider : Selectable, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public enum Direction
    {
        LeftToRight,
        RightToLeft,
        BottomToTop,
        TopToBottom,
    }

    private float m_Value;
    private float m_Min;
    private float m_Max = 1;

    /// <summary>Stretched from the start to the value (its anchors are set).</summary>
    public RectTransform? fillRect { get; set; }

    /// <summary>Anchored at the value.</summary>
    public RectTransform? handleRect { get; set; }

    public Direction direction { get; set; } = Direction.LeftToRight;

    public bool wholeNumbers { get; set; }

    public float minValue
    {
        get => m_Min;
        set
        {
            m_Min = value;
            // Runs the old value through Set again, so moving a bound can change the value and
            // raise onValueChanged.
            Set(m_Value, notify: true);
        }
    }

    public float maxValue
    {
        get => m_Max;
        set
        {
            m_Max = value;
            Set(m_Value, notify: true);
        }
    }

    public float value
    {
        get => m_Value;
        set => Set(value, notify: true);
    }

    public float normalizedValue
    {
        // An empty range reads as 0, which avoids dividing by zero.
        get => m_Max == m_Min ? 0 : (m_Value - m_Min) / (m_Max - m_Min);
        set => this.value = m_Min + (m_Max - m_Min) * Math.Clamp(value, 0, 1);
    }

    public EngineEvent<float> onValueChanged { get; } = new();

    /// <summary>A drag of the handle began or ended (the value changes in between).</summary>
    public EngineEvent onDragStart { get; } = new();

    public EngineEvent onDragEnd { get; } = new();

    public void SetValueWithoutNotify(float input) => Set(input, notify: false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable())
            SetFromPointer(eventData.position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) { }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (IsInteractable())
            onDragStart.Invoke(Engine, "onDragStart listener");
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable())
            SetFromPointer(eventData.position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (IsInteractable())
            onDragEnd.Invoke(Engine, "onDragEnd listener");
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    /// <summary>
    /// Measures the press from the edge where the direction starts: with x 100 and width 200, a
    /// press at 150 gives 0.25 left to right and 0.75 right to left. Screen y grows downwards, so
    /// BottomToTop measures from yMax. The floor of 1 keeps a collapsed rectangle from dividing by
    /// zero.
    /// </summary>
    private void SetFromPointer(Vector2 screenPoint)
    {
        var r = screenRect;
        float t = direction switch
        {
            Direction.LeftToRight => (screenPoint.X - r.x) / MathF.Max(1, r.width),
            Direction.RightToLeft => (r.xMax - screenPoint.X) / MathF.Max(1, r.width),
            Direction.BottomToTop => (r.yMax - screenPoint.Y) / MathF.Max(1, r.height),
            _ => (screenPoint.Y - r.y) / MathF.Max(1, r.height),
        };
        normalizedValue = Math.Clamp(t, 0, 1);
    }

    private void Set(float input, bool notify)
    {
        // Math.Clamp throws when its lower bound exceeds its upper one, which can happen while the
        // bounds are set one after the other, such as min 5 while max is still 1.
        var (lo, hi) = m_Min <= m_Max ? (m_Min, m_Max) : (m_Max, m_Min);
        var v = Math.Clamp(input, lo, hi);
        // Midpoints round to the even number: 2.5 becomes 2 and 3.5 becomes 4.
        if (wholeNumbers)
            v = MathF.Round(v);
        // An unchanged value still needs a redraw because a bound may have moved: 5 sits halfway
        // in 0 to 10 but a quarter along in 0 to 20. No event is raised.
        if (v == m_Value)
        {
            UpdateVisuals();
            return;
        }
        // Stored and drawn before listeners run, so they read the new value and may set another.
        m_Value = v;
        UpdateVisuals();
        if (notify)
            onValueChanged.Invoke(v, Engine, "onValueChanged listener");
    }

    private void UpdateVisuals()
    {
        var t = Math.Clamp(normalizedValue, 0, 1);
        var vertical = direction is Direction.BottomToTop or Direction.TopToBottom;
        var reversed = direction is Direction.RightToLeft or Direction.TopToBottom;
        if (fillRect is { IsDestroyed: false })
        {
            // Starts from the full parent and pulls in one edge; at 0.25, RightToLeft spans x from
            // 0.75 to 1.
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (vertical)
            {
                if (reversed) min.Y = 1 - t; else max.Y = t;
            }
            else
            {
                if (reversed) min.X = 1 - t; else max.X = t;
            }
            fillRect.anchorMin = min;
            fillRect.anchorMax = max;
        }
        if (handleRect is { IsDestroyed: false })
        {
            // Both anchors share this coordinate along the slider and stretch from 0 to 1 across
            // it.
            var at = reversed ? 1 - t : t;
            var min = vertical ? new Vector2(0, at) : new Vector2(at, 0);
            var max = vertical ? new Vector2(1, at) : new Vector2(at, 1);
            handleRect.anchorMin = min;
            handleRect.anchorMax = max;
        }
    }
}
