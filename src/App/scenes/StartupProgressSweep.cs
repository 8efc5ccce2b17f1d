using CityWalk.Engine;
using CityWalk.Engine.UI;

/// <summary>
/// While start-up has no image progress to show yet (the bar's fill is empty), a short segment
/// sweeps along the track, so the splash visibly works through its first steps; it goes as soon
/// as the fill grows.
/// </summary>
public sealed class StartupProgressSweep : Behaviour
{
    /// <summary>The share of the track the segment covers.</summary>
    public const float SegmentWidth = 0.25f;

    public Image? fill;

    public Image? segment;

    /// <summary>Seconds for one pass from the left end to the right end.</summary>
    public float period = 1.2f;

    protected override void Update()
    {
        if (fill is null || segment is null)
        {
            return;
        }
        var busy = fill.fillAmount <= 0f;
        if (segment.gameObject.activeSelf != busy)
        {
            segment.gameObject.SetActive(busy);
        }
        if (!busy)
        {
            return;
        }
        // Back and forth: 0 → 1 → 0 over two periods.
        var phase = Time.time / period % 2f;
        var at = (phase <= 1f ? phase : 2f - phase) * (1f - SegmentWidth);
        var rect = segment.rectTransform;
        rect.anchorMin = new System.Numerics.Vector2(at, 0f);
        rect.anchorMax = new System.Numerics.Vector2(at + SegmentWidth, 1f);
        rect.offsetMin = System.Numerics.Vector2.Zero;
        rect.offsetMax = System.Numerics.Vector2.Zero;
    }
}
