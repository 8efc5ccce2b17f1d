using System.Numerics;
using CityWalk.Engine.Media;

namespace CityWalk.Engine.UI;

/// <summary>Shows a texture (a photo, a camera picture, a render target) over its rectangle.</summary>
public sealed class RawImage : Graphic
{
    public Texture? texture { get; set; }

    /// <summary>The part of the texture to show, 0..1 from the top-left corner.</summary>
    public UvRect uvRect { get; set; } = UvRect.Full;

    public override Vector2 preferredSize => texture is null ? new(-1, -1) : new(texture.width * uvRect.Width, texture.height * uvRect.Height);

    public void SetNativeSize()
    {
        if (texture is not null)
            rectTransform.sizeDelta = preferredSize;
    }

    /// <summary>
    /// A turn of the image about the screen's axis, as degrees clockwise on the screen (a positive
    /// turn about z is anticlockwise, as seen from the camera); a dial's needle turns this way.
    /// </summary>
    internal static float ScreenTurn(Quaternion rotation)
    {
        // q and −q are the same turn; the one with w ≥ 0 gives an angle in [−180, 180].
        var sign = rotation.W < 0 ? -1f : 1f;
        var twist = Quaternion.Normalize(new Quaternion(0, 0, sign * rotation.Z, sign * rotation.W));
        return float.IsNaN(twist.W) ? 0f : -2f * MathF.Atan2(twist.Z, twist.W) * 180f / MathF.PI;
    }

    protected internal override void Populate(UiDrawList list)
    {
        if (texture is null)
            return;
        var r = screenRect;
        list.Texture(texture, r.x, r.y, r.width, r.height, drawColor, uvRect, ScreenTurn(rectTransform.localRotation),
            new Vector2(rectTransform.pivot.X, 1 - rectTransform.pivot.Y));
    }
}
