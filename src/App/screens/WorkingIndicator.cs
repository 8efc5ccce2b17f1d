using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.Media;
using CityWalk.Engine.UI;

/// <summary>
/// The working indicator of the popups: dots chasing each other round a circle, the leading one
/// brightest, on the engine clock (so it turns at the same pace in the window and in tests).
/// </summary>
public class WorkingIndicator : Behaviour
{
    /// <summary>Turns per second.</summary>
    public float speed = 0.9f;

    public float radius = 28f;

    public List<Image> dots = new();

    /// <summary>Angle of the leading dot in turns, 0..1.</summary>
    public float phase { get; private set; }

    protected override void Update()
    {
        phase = (phase + Time.unscaledDeltaTime * speed) % 1f;
        Arrange();
    }

    protected override void OnEnable() => Arrange();

    private void Arrange()
    {
        var count = dots.Count;
        for (var i = 0; i < count; i++)
        {
            var dot = dots[i];
            // Trailing dots sit one step behind and fade, which reads as a turning tail.
            var angle = (phase - i / (float)(count + 4)) * MathF.Tau;
            dot.rectTransform.anchoredPosition = new Vector2(MathF.Sin(angle), MathF.Cos(angle)) * radius;
            var alpha = (byte)Math.Clamp(255 - i * (215 / Math.Max(1, count - 1)), 40, 255);
            dot.color = dot.color.WithAlpha(alpha);
        }
    }
}
