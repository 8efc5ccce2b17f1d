using System.Numerics;

namespace CityWalk.Engine.Raylib;

/// <summary>
/// Where the phone's screen sits in the window: scaled to fit the space left of the simulator
/// panel, portrait or landscape. Pure arithmetic, so window↔screen mapping is testable.
/// </summary>
public readonly record struct PhoneLayout(float X, float Y, float Scale, int ScreenWidth, int ScreenHeight)
{
    public const float Bezel = 18f;

    public static PhoneLayout Fit(int windowWidth, int windowHeight, int panelWidth, int screenWidth, int screenHeight)
    {
        var areaW = MathF.Max(1f, windowWidth - panelWidth - 4 * Bezel);
        var areaH = MathF.Max(1f, windowHeight - 4 * Bezel);
        var scale = MathF.Min(areaW / screenWidth, areaH / screenHeight);
        var w = screenWidth * scale;
        var h = screenHeight * scale;
        var x = (windowWidth - panelWidth - w) / 2f;
        var y = (windowHeight - h) / 2f;
        return new PhoneLayout(x, y, scale, screenWidth, screenHeight);
    }

    public float Width => ScreenWidth * Scale;

    public float Height => ScreenHeight * Scale;

    /// <summary>Window pixel to phone-screen pixel.</summary>
    public Vector2 ToScreen(Vector2 window) => new((window.X - X) / Scale, (window.Y - Y) / Scale);

    public bool Contains(Vector2 window) => window.X >= X && window.Y >= Y && window.X < X + Width && window.Y < Y + Height;
}
