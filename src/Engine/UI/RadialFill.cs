using System.Numerics;
using CityWalk.Engine.Media;

namespace CityWalk.Engine.UI;

/// <summary>
/// A pie sector drawn as a fan of thick lines from the centre, since the draw list has no polygons;
/// the lines overlap enough at the rim to leave no gaps.
/// </summary>
internal static class RadialFill
{
    public static void Append(UiDrawList list, Rect r, float amount, bool clockwise, Color32 color)
    {
        var centre = r.center;
        var radius = MathF.Min(r.width, r.height) / 2;
        if (radius <= 0)
            return;
        var sweep = amount * MathF.Tau;
        var steps = Math.Clamp((int)MathF.Ceiling(sweep * radius / 2f), 4, 256);
        var step = sweep / steps;
        var thickness = MathF.Max(1f, radius * step * 1.25f);
        for (var i = 0; i <= steps; i++)
        {
            var angle = i * step;
            // From twelve o'clock; screen y grows down.
            var dir = new Vector2(MathF.Sin(angle) * (clockwise ? 1 : -1), -MathF.Cos(angle));
            list.Line(centre, centre + dir * radius, thickness, color);
        }
    }
}
