using System.Numerics;
using CityWalk.Engine.Media;

namespace CityWalk.Engine.UI;

/// <summary>
/// A coloured rectangle, optionally textured with a sprite, with rounded corners, aspect keeping and
/// a fill amount for progress bars.
/// </summary>
public sealed class Image : Graphic
{
    private float m_FillAmount = 1f;

    /// <summary>The texture drawn (tinted with the colour); none draws a plain colour.</summary>
    public Texture? sprite { get; set; }

    /// <summary>The part of <see cref="sprite"/> to draw.</summary>
    public UvRect uvRect { get; set; } = UvRect.Full;

    public ImageType type { get; set; } = ImageType.Simple;

    public FillMethod fillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>0 fills from the left (horizontal) or bottom (vertical); 1 from the right or top.</summary>
    public int fillOrigin { get; set; }

    public bool fillClockwise { get; set; } = true;

    /// <summary>0..1 of the image shown when <see cref="type"/> is <see cref="ImageType.Filled"/>.</summary>
    public float fillAmount
    {
        get => m_FillAmount;
        set => m_FillAmount = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    /// <summary>Corner radius in local units; 0 for square corners.</summary>
    public float cornerRadius { get; set; }

    /// <summary>Draws the sprite as large as fits with its own aspect, centred.</summary>
    public bool preserveAspect { get; set; }

    public override Vector2 preferredSize => sprite is null ? new(-1, -1) : new(sprite.width * uvRect.Width, sprite.height * uvRect.Height);

    /// <summary>Sizes the rect transform to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (sprite is not null)
            rectTransform.sizeDelta = preferredSize;
    }

    protected internal override void Populate(UiDrawList list)
    {
        var r = screenRect;
        if (preserveAspect && sprite is not null)
            r = FitAspect(r, sprite.width * uvRect.Width / MathF.Max(1e-6f, sprite.height * uvRect.Height));
        var c = drawColor;
        var radius = cornerRadius * MathF.Min(screenScale.X, screenScale.Y);
        if (type == ImageType.Filled)
        {
            if (m_FillAmount <= 0f)
                return;
            if (fillMethod == FillMethod.Radial360)
            {
                if (m_FillAmount < 1f)
                {
                    RadialFill.Append(list, r, m_FillAmount, fillClockwise, c);
                    return;
                }
            }
            else
            {
                (r, var uv) = CutLinear(r, uvRect);
                DrawRect(list, r, uv, c, radius);
                return;
            }
        }
        DrawRect(list, r, uvRect, c, radius);
    }

    private void DrawRect(UiDrawList list, Rect r, UvRect uv, Color32 c, float radius)
    {
        if (sprite is not null)
            list.Texture(sprite, r.x, r.y, r.width, r.height, c, uv);
        else if (radius > 0)
            list.RoundedRect(r.x, r.y, r.width, r.height, radius, c);
        else
            list.FillRect(r.x, r.y, r.width, r.height, c);
    }

    /// <summary>The shown part of a horizontal or vertical fill, with the matching part of the texture.</summary>
    private (Rect, UvRect) CutLinear(Rect r, UvRect uv)
    {
        var f = m_FillAmount;
        if (fillMethod == FillMethod.Horizontal)
        {
            var w = r.width * f;
            var uw = uv.Width * f;
            return fillOrigin == 0
                ? (new Rect(r.x, r.y, w, r.height), uv with { Width = uw })
                : (new Rect(r.xMax - w, r.y, w, r.height), uv with { U = uv.U + uv.Width - uw, Width = uw });
        }
        // Screen y grows down and texture v from the top, so a bottom-origin fill keeps the lower part of both.
        var h = r.height * f;
        var vh = uv.Height * f;
        return fillOrigin == 0
            ? (new Rect(r.x, r.yMax - h, r.width, h), uv with { V = uv.V + uv.Height - vh, Height = vh })
            : (new Rect(r.x, r.y, r.width, h), uv with { Height = vh });
    }

    internal static Rect FitAspect(Rect r, float aspect)
    {
        if (aspect <= 0 || r.width <= 0 || r.height <= 0)
            return r;
        if (r.width / r.height > aspect)
        {
            var w = r.height * aspect;
            return new Rect(r.x + (r.width - w) / 2, r.y, w, r.height);
        }
        var h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) / 2, r.width, h);
    }
}
