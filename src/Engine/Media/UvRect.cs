namespace CityWalk.Engine.Media;

/// <summary>The part of a texture to draw, in 0..1 texture coordinates from the top-left corner.</summary>
public readonly record struct UvRect(float U, float V, float Width, float Height)
{
    public static readonly UvRect Full = new(0f, 0f, 1f, 1f);

    public bool IsEmpty => Width == 0f && Height == 0f;
}
