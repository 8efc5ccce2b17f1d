/*
 * Walks a draw list in order and turns each command into raylib calls on whatever target is bound.
 * Render tests each drawing command with IsVisible against the current clip, then hands it to
 * Draw, which takes GPU textures from the cache and leaves text to the font. Clip commands skip
 * that test and maintain m_Clips, whose top is both the scissor rectangle and the culling bound.
 * With no clip pushed, the bound is m_Visible, the whole target, so the target must be bound
 * before Render is called.
 */
using System.Numerics;
using CityWalk.Engine.Media;
using Raylib_cs;

namespace CityWalk.Engine.Raylib;

/// <summary>Replays a <see cref="UiDrawList"/> with raylib into the current target, clips as scissor rectangles.</summary>
public sealed class RaylibUiRenderer
{
    /// <summary>
    /// The cache and the font are borrowed: RaylibWindow creates and disposes both.
    /// </summary>
    private readonly RaylibTextureCache m_Textures;
    private readonly RaylibUiFont m_Font;
    /// <summary>
    /// Each rectangle is already intersected with the one below it, so the top alone is the
    /// effective clip, offset included.
    /// </summary>
    private readonly Stack<Rectangle> m_Clips = new();
    private Rectangle m_Visible;

    internal RaylibUiRenderer(RaylibTextureCache textures, RaylibUiFont font)
    {
        m_Textures = textures;
        m_Font = font;
    }

    public RaylibUiFont Font => m_Font;

    /// <summary>Draws every command; <paramref name="offset"/> moves the whole list (for a screen drawn inside a frame).</summary>
    public void Render(UiDrawList list, Vector2 offset = default)
    {
        ArgumentNullException.ThrowIfNull(list);
        // Drops clips left behind if an exception ended an earlier Render halfway.
        m_Clips.Clear();
        m_Visible = new Rectangle(0, 0, Rlgl.GetFramebufferWidth(), Rlgl.GetFramebufferHeight());
        var commands = list.Commands;
        for (var i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            // Clip commands run even when off screen: skipping a push would let its matching pop
            // remove the outer clip instead.
            if (c.Kind is DrawCommandKind.PushClip or DrawCommandKind.PopClip || IsVisible(c, offset))
            {
                Draw(c, offset);
            }
        }
        // A list with more pushes than pops would otherwise leave the scissor on for whatever is
        // drawn next.
        if (m_Clips.Count > 0)
        {
            Raylib_cs.Raylib.EndScissorMode();
            m_Clips.Clear();
        }
    }

    private void Draw(in DrawCommand c, Vector2 offset)
    {
        var x = c.X + offset.X;
        var y = c.Y + offset.Y;
        var color = ToRaylib(c.Color);
        switch (c.Kind)
        {
            case DrawCommandKind.FillRect:
                Raylib_cs.Raylib.DrawRectangleRec(new Rectangle(x, y, c.Width, c.Height), color);
                break;
            case DrawCommandKind.RoundedRect:
                // Zero segments lets raylib choose the corner segment count from the radius.
                Raylib_cs.Raylib.DrawRectangleRounded(new Rectangle(x, y, c.Width, c.Height), Roundness(c), 0, color);
                break;
            case DrawCommandKind.StrokeRect:
                if (c.Radius > 0f)
                {
                    Raylib_cs.Raylib.DrawRectangleRoundedLinesEx(new Rectangle(x, y, c.Width, c.Height), Roundness(c), 0, c.Thickness, color);
                }
                else
                {
                    Raylib_cs.Raylib.DrawRectangleLinesEx(new Rectangle(x, y, c.Width, c.Height), c.Thickness, color);
                }
                break;
            case DrawCommandKind.Texture:
                DrawTexture(c, x, y, color);
                break;
            case DrawCommandKind.Text:
                m_Font.DrawText(c.Text!, x, y, c.Size, color);
                break;
            case DrawCommandKind.Line:
                // For a line, Width and Height are the signed distance to the end point, so either
                // may be negative.
                Raylib_cs.Raylib.DrawLineEx(new Vector2(x, y), new Vector2(x + c.Width, y + c.Height), c.Thickness, color);
                break;
            case DrawCommandKind.PushClip:
                var clip = new Rectangle(x, y, c.Width, c.Height);
                if (m_Clips.Count > 0)
                {
                    // A nested clip can only narrow the outer one.
                    clip = Intersect(m_Clips.Peek(), clip);
                }
                m_Clips.Push(clip);
                ApplyClip(clip);
                break;
            case DrawCommandKind.PopClip:
                // A pop without a push is ignored.
                if (m_Clips.Count == 0)
                {
                    break;
                }
                m_Clips.Pop();
                if (m_Clips.Count > 0)
                {
                    // raylib holds a single scissor rectangle and does not nest them, so the outer
                    // clip has to be set again.
                    ApplyClip(m_Clips.Peek());
                }
                else
                {
                    Raylib_cs.Raylib.EndScissorMode();
                }
                break;
        }
    }

    // Steps wholly outside the clip (rows scrolled out of a list) are skipped before raylib sees
    // them: scissoring drops their pixels, but a software rasteriser still pays for every triangle.
    private bool IsVisible(in DrawCommand c, Vector2 offset)
    {
        var clip = m_Clips.Count > 0 ? m_Clips.Peek() : m_Visible;
        float x0, y0, x1, y1;
        switch (c.Kind)
        {
            case DrawCommandKind.Text:
                x0 = c.X + offset.X;
                y0 = c.Y + offset.Y;
                // The text is not measured: its right edge counts as unbounded, so it is culled
                // only when it starts right of the clip or lies above or below it.
                x1 = float.MaxValue;
                y1 = y0 + m_Font.Metrics.LineHeight(c.Size) * 1.5f;
                break;
            case DrawCommandKind.Line:
                // Min and max handle lines running left or up. From x = 10 with Width -30 and
                // Thickness 2, the box spans -22 to 12.
                var pad = c.Thickness;
                x0 = MathF.Min(c.X, c.X + c.Width) + offset.X - pad;
                x1 = MathF.Max(c.X, c.X + c.Width) + offset.X + pad;
                y0 = MathF.Min(c.Y, c.Y + c.Height) + offset.Y - pad;
                y1 = MathF.Max(c.Y, c.Y + c.Height) + offset.Y + pad;
                break;
            case DrawCommandKind.Texture when c.Rotation != 0f:
                // A turned picture stays within the circle round its pivot through the far corner.
                var px = c.X + offset.X + c.Pivot.X * c.Width;
                var py = c.Y + offset.Y + c.Pivot.Y * c.Height;
                // The larger share on each side of the pivot gives the farthest corner. A 60x80
                // picture turned about its centre has r = sqrt(30² + 40²) = 50.
                var r = MathF.Sqrt(MathF.Pow(MathF.Max(c.Pivot.X, 1 - c.Pivot.X) * c.Width, 2) + MathF.Pow(MathF.Max(c.Pivot.Y, 1 - c.Pivot.Y) * c.Height, 2));
                (x0, y0, x1, y1) = (px - r, py - r, px + r, py + r);
                break;
            default:
                // Grows the box by half the thickness on each side: x = 10, Width 100 and
                // Thickness 4 give 8 to 112. As x0 is already shifted, x1 adds the full thickness.
                var half = c.Thickness / 2f;
                x0 = c.X + offset.X - half;
                y0 = c.Y + offset.Y - half;
                x1 = x0 + c.Width + c.Thickness;
                y1 = y0 + c.Height + c.Thickness;
                break;
        }
        // Strict comparisons, so a box that only touches the clip's edge is skipped.
        return x1 > clip.X && y1 > clip.Y && x0 < clip.X + clip.Width && y0 < clip.Y + clip.Height;
    }

    private void DrawTexture(in DrawCommand c, float x, float y, Color tint)
    {
        var texture = c.Texture!;
        // A texture may be destroyed after its command was recorded; the cache would throw for it,
        // so the command is skipped.
        if (texture.IsDestroyed)
        {
            return;
        }
        var gpu = m_Textures.Get(texture);
        var uv = c.Uv;
        var tw = (float)gpu.Width;
        var th = (float)gpu.Height;
        // V counts from the top, but a render target's rows run bottom-up, so the start is
        // mirrored and the negative height makes raylib flip the picture. With th = 100, V = 0 and
        // Height = 0.25, the source starts at 75 with height -25.
        var src = RaylibTextureCache.IsFlipped(texture)
            ? new Rectangle(uv.U * tw, (1f - uv.V - uv.Height) * th, uv.Width * tw, -uv.Height * th)
            : new Rectangle(uv.U * tw, uv.V * th, uv.Width * tw, uv.Height * th);
        // DrawTexturePro places the origin point at dst's position, so the pivot is added back.
        // With x = 10, Width 40 and Pivot.X 0.5, dst.X is 30 and the unrotated left edge stays at
        // 10.
        var origin = new Vector2(c.Pivot.X * c.Width, c.Pivot.Y * c.Height);
        var dst = new Rectangle(x + origin.X, y + origin.Y, c.Width, c.Height);
        Raylib_cs.Raylib.DrawTexturePro(gpu, src, dst, origin, c.Rotation, tint);
    }

    private static float Roundness(in DrawCommand c)
    {
        // raylib wants the radius as a fraction of half the shorter side: radius 8 on 100x40 gives
        // 16 / 40 = 0.4. It is capped at 1, and an empty rectangle returns 0 before the division.
        var shortSide = MathF.Min(c.Width, c.Height);
        return shortSide <= 0f ? 0f : MathF.Min(1f, 2f * c.Radius / shortSide);
    }

    /// <summary>
    /// The scissor takes whole pixels: position is rounded down and size up, each on its own, so x
    /// = 10.25 with width 20.5 becomes 10 and 21.
    /// </summary>
    private static void ApplyClip(Rectangle r) =>
        Raylib_cs.Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        var x0 = MathF.Max(a.X, b.X);
        var y0 = MathF.Max(a.Y, b.Y);
        var x1 = MathF.Min(a.X + a.Width, b.X + b.Width);
        var y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        // Rectangles that do not meet give size 0, not a negative one: 0 to 50 against 80 to 100
        // yields x = 80, width 0.
        return new Rectangle(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    internal static Color ToRaylib(Color32 c) => new(c.r, c.g, c.b, c.a);
}
