using System.Numerics;
using CityWalk.Engine.Hosting;
using CityWalk.Engine.Media;
using CityWalk.Engine.UI;
using CityWalk.Engine.UI.Testing;

namespace CityWalk.Engine.Tests.UI;

/// <summary>A fresh headless engine with a 400×800 screen, fixed-width text metrics and one canvas.</summary>
internal sealed class UiFixture
{
    /// <param name="catchCallbackExceptions">True: a throwing handler is logged, as in the app.</param>
    public UiFixture(float scaleFactor = 1f, bool catchCallbackExceptions = false)
    {
        Host = new HeadlessHost(catchCallbackExceptions: catchCallbackExceptions);
        Ui.screenSize = new Vector2(400, 800);
        Ui.font = new FixedWidthFontMetrics();
        Canvas = UiFactory.CreateCanvas(Engine);
        Canvas.scaleFactor = scaleFactor;
        Driver = new UiDriver(Host);
    }

    public HeadlessHost Host { get; }

    public GameEngine Engine => Host.Engine;

    public UiSystem Ui => UiSystem.For(Host.Engine);

    public Canvas Canvas { get; }

    public Transform Root => Canvas.transform;

    public UiDriver Driver { get; }

    /// <summary>An image placed by its top-left corner in screen pixels (y down) on a scale-1 canvas.</summary>
    public Image Box(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var image = UiFactory.CreateImage(parent ?? Root, name, Color32.White);
        image.rectTransform.Place(new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h));
        return image;
    }

    public Button ButtonAt(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var button = UiFactory.CreateButton(parent ?? Root, name, name, new Vector2(w, h));
        button.rectTransform.Place(new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h));
        return button;
    }
}
