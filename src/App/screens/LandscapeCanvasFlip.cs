using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.UI;

/// <summary>Takes its parent canvas's size with width and height swapped, for a layout turned on its side.</summary>
public class LandscapeCanvasFlip : Behaviour
{
    protected override void Awake()
    {
        if (GetComponent<RectTransform>() is { } own && transform.parent?.gameObject.GetComponentInParent<Canvas>() is { } canvas)
        {
            var size = canvas.GetComponent<RectTransform>()!.sizeDelta;
            own.sizeDelta = new Vector2(size.Y, size.X);
        }
    }
}
