using System.Numerics;
using CityWalk.Engine.Media;
using CityWalk.Engine.UI;

namespace CityWalk.Platform.Map;

/// <summary>
/// The invisible UI layer over the map that turns touches into map moves: drag pans, release
/// while moving flings, the wheel zooms around the pointer, and <see cref="Pinch"/> (two fingers)
/// zooms around their midpoint. Put it on a full-screen element behind the map's buttons, so
/// buttons and markers take their taps first.
/// </summary>
public sealed class MapGestureSurface : Graphic, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    // The release speed is measured over the last tenth of a second of the drag.
    private const float VelocityWindow = 0.1f;

    private readonly List<(float time, Vector2 delta)> m_Samples = new();
    private Vector2 m_Last;

    public SlippyMap? map;

    /// <summary>Zoom levels per wheel step.</summary>
    public float wheelZoomStep = 0.5f;

    /// <summary>Release speeds below this (pixels per second) end the move without a fling.</summary>
    public float minFlingSpeed = 150f;

    public void OnPointerDown(PointerEventData eventData) => map?.StopFling();

    public void OnBeginDrag(PointerEventData eventData)
    {
        m_Samples.Clear();
        m_Last = eventData.pressPosition;
        Move(eventData.position);
    }

    public void OnDrag(PointerEventData eventData) => Move(eventData.position);

    public void OnEndDrag(PointerEventData eventData)
    {
        Move(eventData.position);
        var now = Time.unscaledTime;
        var sum = Vector2.Zero;
        var from = now;
        foreach (var (time, delta) in m_Samples)
        {
            if (now - time <= VelocityWindow)
            {
                sum += delta;
                from = MathF.Min(from, time - Time.unscaledDeltaTime);
            }
        }
        var span = now - from;
        var velocity = span > 0 ? sum / span : Vector2.Zero;
        if (map is not null && velocity.Length() >= minFlingSpeed)
        {
            map.Fling(velocity);
        }
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (map is not null && eventData.scrollDelta != 0)
        {
            map.ZoomAround(eventData.scrollDelta * wheelZoomStep, eventData.position);
        }
    }

    /// <summary>Two fingers moved apart by <paramref name="scale"/> (2 = twice as far) around <paramref name="focus"/> (screen pixels).</summary>
    public void Pinch(float scale, Vector2 focus)
    {
        if (map is not null && scale > 0 && float.IsFinite(scale))
        {
            map.StopFling();
            map.ZoomAround(MathF.Log2(scale), focus);
        }
    }

    protected override void Populate(UiDrawList list)
    {
    }

    private void Move(Vector2 position)
    {
        var delta = position - m_Last;
        m_Last = position;
        if (delta == Vector2.Zero || map is null)
        {
            return;
        }
        m_Samples.Add((Time.unscaledTime, delta));
        if (m_Samples.Count > 64)
        {
            m_Samples.RemoveAt(0);
        }
        map.PanBy(delta);
    }
}
