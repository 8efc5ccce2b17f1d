using System.Numerics;

namespace CityWalk.Engine.Media;

/// <summary>
/// One recorded drawing step. Positions are screen pixels, origin top-left, y down. Unused fields
/// keep their defaults; the kind says which ones count.
/// </summary>
public readonly record struct DrawCommand(
    DrawCommandKind Kind,
    float X,
    float Y,
    float Width,
    float Height,
    Color32 Color,
    float Radius = 0f,
    float Thickness = 0f,
    Texture? Texture = null,
    UvRect Uv = default,
    float Rotation = 0f,
    Vector2 Pivot = default,
    string? Text = null,
    float Size = 0f);
