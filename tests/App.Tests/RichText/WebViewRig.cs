using System.Numerics;
using CityWalk.App.Tests.Popups;
using CityWalk.Engine;
using CityWalk.Engine.Device;
using CityWalk.Engine.Media;
using CityWalk.Engine.UI;
using CityWalk.Platform.WebView;

namespace CityWalk.App.Tests.RichText;

/// <summary>
/// The popup service, the map scene's "TransitionCamera" and a screen with two description
/// elements ("First" on screen, "Second" below it, off screen), each with a TextController.
/// </summary>
internal sealed class WebViewRig
{
    public WebViewRig()
    {
        var engine = Popups.Host.Engine;
        var camera = new GameObject(engine.SceneManager.persistentScene, "TransitionCamera") { tag = MapController.TRANSITION_CAMERA_TAG };
        camera.AddComponent<Camera>();
        var canvas = AppLook.CreateCanvas(engine.SceneManager.persistentScene, "Screen", 0);
        First = Description(canvas.transform, "First", new Vector2(20, -100));
        Second = Description(canvas.transform, "Second", new Vector2(20, -2000));
        Popups.Host.Step();
    }

    public PopupFixture Popups { get; } = new();
    /// <summary>The addresses opened in the system browser.</summary>
    public List<string> Opened { get; } = new();
    public TextController First { get; }
    public TextController Second { get; }

    public WebView View => TextController.m_WebView ?? throw new InvalidOperationException("No web view was made.");

    public void Step(int frames = 1) => Popups.Host.Step(frames);

    /// <summary>Moves a description to a top-left position in reference units (y down).</summary>
    public static void MoveTo(TextController description, Vector2 topLeft) =>
        description.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(topLeft.X, topLeft.Y);

    private TextController Description(Transform parent, string name, Vector2 topLeft)
    {
        var text = UiFactory.CreateText(parent, name, "", 22);
        text.rectTransform.anchorMin = new Vector2(0, 1);
        text.rectTransform.anchorMax = new Vector2(0, 1);
        text.rectTransform.pivot = new Vector2(0, 1);
        text.rectTransform.anchoredPosition = topLeft;
        text.rectTransform.sizeDelta = new Vector2(500, 400);
        var controller = text.gameObject.AddComponent<TextController>();
        controller.urlOpener = new RecordingOpener(Opened);
        return controller;
    }

    private sealed class RecordingOpener(List<string> opened) : IUrlOpener
    {
        public void OpenURL(string url) => opened.Add(url);
    }
}
