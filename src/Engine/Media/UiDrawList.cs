using System.Numerics;

namespace CityWalk.Engine.Media;

/// <summary>
/// The immediate drawing API the UI draw pass writes into, back to front. It only records; a
/// renderer replays the list (the window draws it, headless drops it), so tests can read exactly
/// what a screen asked to draw. Clips nest and each one is intersected with the one around it.
/// </summary>
public sealed class UiDrawList
{
    private readonly List<DrawCommand> m_Commands = new(256);
    private int m_ClipDepth;

    public IReadOnlyList<DrawCommand> Commands => m_Commands;

    public int Count => m_Commands.Count;

    public int ClipDepth => m_ClipDepth;

    public void Clear()
    {
        m_Commands.Clear();
        m_ClipDepth = 0;
    }

    public void FillRect(float x, float y, float width, float height, Color32 color)
    {
        if (color.a != 0)
        {
            m_Commands.Add(new DrawCommand(DrawCommandKind.FillRect, x, y, width, height, color));
        }
    }

    /// <summary>A filled rectangle whose corners are rounded with <paramref name="radius"/> pixels.</summary>
    public void RoundedRect(float x, float y, float width, float height, float radius, Color32 color)
    {
        if (color.a == 0)
        {
            return;
        }
        if (radius <= 0f)
        {
            FillRect(x, y, width, height, color);
            return;
        }
        m_Commands.Add(new DrawCommand(DrawCommandKind.RoundedRect, x, y, width, height, color, Radius: MathF.Min(radius, MathF.Min(width, height) / 2f)));
    }

    public void StrokeRect(float x, float y, float width, float height, float thickness, Color32 color, float radius = 0f)
    {
        if (color.a != 0 && thickness > 0f)
        {
            m_Commands.Add(new DrawCommand(DrawCommandKind.StrokeRect, x, y, width, height, color, Radius: MathF.Min(MathF.Max(radius, 0f), MathF.Min(width, height) / 2f), Thickness: thickness));
        }
    }

    /// <summary>
    /// Draws (part of) a texture stretched over the rectangle, tinted, optionally turned by
    /// <paramref name="rotation"/> degrees clockwise around <paramref name="pivot"/> (0..1 of the rectangle).
    /// </summary>
    public void Texture(Texture texture, float x, float y, float width, float height, Color32 tint, UvRect uv = default, float rotation = 0f, Vector2? pivot = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (tint.a == 0 || texture.IsDestroyed)
        {
            return;
        }
        m_Commands.Add(new DrawCommand(DrawCommandKind.Texture, x, y, width, height, tint,
            Texture: texture, Uv: uv.IsEmpty ? UvRect.Full : uv, Rotation: rotation, Pivot: pivot ?? new Vector2(0.5f, 0.5f)));
    }

    /// <summary>
    /// One line of text whose line box starts at (x, y) (the baseline lies one ascent lower). Glyphs
    /// advance as the renderer's <see cref="IFontMetrics"/> measures them, so what layout measured is what is drawn.
    /// </summary>
    public void Text(string text, float x, float y, float size, Color32 color)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (color.a != 0 && text.Length > 0 && size > 0f)
        {
            m_Commands.Add(new DrawCommand(DrawCommandKind.Text, x, y, 0f, 0f, color, Text: text, Size: size));
        }
    }

    public void Line(Vector2 from, Vector2 to, float thickness, Color32 color)
    {
        if (color.a != 0 && thickness > 0f)
        {
            m_Commands.Add(new DrawCommand(DrawCommandKind.Line, from.X, from.Y, to.X - from.X, to.Y - from.Y, color, Thickness: thickness));
        }
    }

    /// <summary>Limits what follows to the rectangle (intersected with the current clip) until the matching <see cref="PopClip"/>.</summary>
    public void PushClip(float x, float y, float width, float height)
    {
        m_ClipDepth++;
        m_Commands.Add(new DrawCommand(DrawCommandKind.PushClip, x, y, MathF.Max(width, 0f), MathF.Max(height, 0f), default));
    }

    public void PopClip()
    {
        if (m_ClipDepth == 0)
        {
            throw new InvalidOperationException("PopClip without a matching PushClip; every clip pushed by a widget must be popped by it.");
        }
        m_ClipDepth--;
        m_Commands.Add(new DrawCommand(DrawCommandKind.PopClip, 0f, 0f, 0f, 0f, default));
    }
}
