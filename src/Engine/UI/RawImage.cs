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

    protected internal override void Populate(UiDrawList list)
    {
        if (texture is null)
            return;
        var r = screenRect;
        list.Texture(texture, r.x, r.y, r.width, r.height, drawColor, uvRect);
    }
}
