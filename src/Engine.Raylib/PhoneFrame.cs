using System.Numerics;
using Raylib_cs;

namespace CityWalk.Engine.Raylib;

/// <summary>
/// The phone's dark body with its light rim, drawn round the screen: a picture with smooth edges
/// made on the CPU once per size and place, so the window needs no multisampling (which a software
/// rasteriser pays for on every pixel of every frame). A frame copies only the part round the
/// screen: what lies under the screen would be drawn over at once.
/// </summary>
internal sealed unsafe class PhoneFrame : IDisposable
{
    private const float Rim = 2f;

    private static readonly Color Body = new(12, 12, 14, 255);
    private static readonly Color RimColour = new(90, 94, 102, 255);

    private Raylib_cs.Texture2D m_Texture;
    private Rectangle m_Made;

    /// <summary>
    /// Draws the body filling <paramref name="body"/>, corners rounded, with the rim just outside
    /// it, except for the whole pixels inside <paramref name="screen"/>, which is drawn next.
    /// </summary>
    public void Draw(Rectangle body, Rectangle screen)
    {
        if (m_Texture.Id == 0 || !m_Made.Equals(body))
        {
            Make(body);
        }
        var (left, top) = ((int)MathF.Floor(body.X - Rim - 1f), (int)MathF.Floor(body.Y - Rim - 1f));
        var (right, bottom) = (left + m_Texture.Width, top + m_Texture.Height);
        var holeLeft = Math.Clamp((int)MathF.Ceiling(screen.X), left, right);
        var holeTop = Math.Clamp((int)MathF.Ceiling(screen.Y), top, bottom);
        var holeRight = Math.Clamp((int)MathF.Floor(screen.X + screen.Width), holeLeft, right);
        var holeBottom = Math.Clamp((int)MathF.Floor(screen.Y + screen.Height), holeTop, bottom);
        Part(left, top, right, holeTop, left, top);
        Part(left, holeBottom, right, bottom, left, top);
        Part(left, holeTop, holeLeft, holeBottom, left, top);
        Part(holeRight, holeTop, right, holeBottom, left, top);
    }

    /// <summary>Copies the window pixels from (x0, y0) to (x1, y1) of the picture, which lies at (left, top).</summary>
    private void Part(int x0, int y0, int x1, int y1, int left, int top)
    {
        if (x1 > x0 && y1 > y0)
        {
            Raylib_cs.Raylib.DrawTextureRec(m_Texture, new Rectangle(x0 - left, y0 - top, x1 - x0, y1 - y0), new Vector2(x0, y0), Color.White);
        }
    }

    private void Make(Rectangle body)
    {
        if (m_Texture.Id != 0)
        {
            Raylib_cs.Raylib.UnloadTexture(m_Texture);
        }
        var pixels = Pixels(body, out var width, out var height);
        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            m_Texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
        }
        m_Made = body;
    }

    /// <summary>
    /// The picture's RGBA pixels, its top left at the whole pixel just outside the rim. Each
    /// pixel's cover of the body and of the rim comes from its distance to the rounded edge.
    /// </summary>
    internal static byte[] Pixels(Rectangle body, out int width, out int height)
    {
        var left = MathF.Floor(body.X - Rim - 1f);
        var top = MathF.Floor(body.Y - Rim - 1f);
        width = (int)MathF.Ceiling(body.X + body.Width + Rim + 1f - left);
        height = (int)MathF.Ceiling(body.Y + body.Height + Rim + 1f - top);
        var radius = MathF.Min(body.Width, body.Height) * 0.06f;
        var centre = new Vector2(body.X + body.Width / 2f, body.Y + body.Height / 2f);
        var half = new Vector2(body.Width / 2f - radius, body.Height / 2f - radius);
        var pixels = new byte[width * height * 4];
        for (var row = 0; row < height; row++)
        {
            for (var column = 0; column < width; column++)
            {
                var q = Vector2.Abs(new Vector2(left + column + 0.5f, top + row + 0.5f) - centre) - half;
                var distance = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
                var body01 = Math.Clamp(0.5f - distance, 0f, 1f);
                var all = Math.Clamp(Rim + 0.5f - distance, 0f, 1f);
                if (all <= 0f)
                {
                    continue;
                }
                var i = (row * width + column) * 4;
                var rim = all - body01;
                pixels[i] = Mix(Body.R, RimColour.R, body01, rim, all);
                pixels[i + 1] = Mix(Body.G, RimColour.G, body01, rim, all);
                pixels[i + 2] = Mix(Body.B, RimColour.B, body01, rim, all);
                pixels[i + 3] = (byte)MathF.Round(all * 255f);
            }
        }
        return pixels;
    }

    private static byte Mix(byte body, byte rim, float bodyCover, float rimCover, float cover) =>
        (byte)MathF.Round((body * bodyCover + rim * rimCover) / cover);

    public void Dispose()
    {
        if (m_Texture.Id != 0)
        {
            Raylib_cs.Raylib.UnloadTexture(m_Texture);
            m_Texture = default;
        }
    }
}
