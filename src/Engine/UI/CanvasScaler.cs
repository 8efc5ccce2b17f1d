using System.Numerics;

namespace CityWalk.Engine.UI;

/// <summary>Sets its canvas's scale factor each layout pass, so one layout fits phones of other resolutions.</summary>
public sealed class CanvasScaler : UiBehaviour
{
    public enum ScaleMode
    {
        ConstantPixelSize,
        ScaleWithScreenSize,
    }

    public ScaleMode uiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;

    /// <summary>Used with <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor { get; set; } = 1f;

    /// <summary>The resolution the layout was designed for.</summary>
    public Vector2 referenceResolution { get; set; } = new(1080, 1920);

    /// <summary>0 matches the width, 1 the height, in between blends them logarithmically.</summary>
    public float matchWidthOrHeight { get; set; }

    /// <summary>The scale for a screen of <paramref name="screen"/> pixels.</summary>
    public float ComputeScale(Vector2 screen)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize)
            return scaleFactor;
        if (referenceResolution.X <= 0 || referenceResolution.Y <= 0)
            return 1f;
        var logWidth = MathF.Log2(screen.X / referenceResolution.X);
        var logHeight = MathF.Log2(screen.Y / referenceResolution.Y);
        var match = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2, logWidth + (logHeight - logWidth) * match);
    }
}
