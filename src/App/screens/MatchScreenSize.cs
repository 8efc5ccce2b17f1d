using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.UI;

/// <summary>Takes the screen's size in pixels, turned: (screen height, screen width).</summary>
public class MatchScreenSize : Behaviour
{
    protected override void Start()
    {
        if (GetComponent<RectTransform>() is { } own)
        {
            var screen = UiSystem.For(Engine).screenSize;
            own.sizeDelta = new Vector2(screen.Y, screen.X);
        }
    }
}
