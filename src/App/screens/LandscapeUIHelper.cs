using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.UI;

/// <summary>Each frame sizes itself to the turned screen, less a 75-pixel margin, in its root canvas's units.</summary>
public class LandscapeUIHelper : Behaviour
{
    public const float Margin = 75f;

    protected override void Update()
    {
        if (GetComponent<RectTransform>() is not { } own)
        {
            return;
        }
        var root = GetComponentInParent<Canvas>();
        while (root?.transform.parent?.gameObject.GetComponentInParent<Canvas>() is { } above)
        {
            root = above;
        }
        var scale = root?.scaleFactor ?? 1f;
        var screen = UiSystem.For(Engine).screenSize;
        own.sizeDelta = new Vector2((screen.Y - Margin) / scale, (screen.X - Margin) / scale);
    }
}
