using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.Media;
using CityWalk.Engine.Scenes;
using CityWalk.Engine.UI;
using Generics.Events;

/// <summary>
/// Stands in for the map scene until the map view is built: a camera, a title bar reading
/// "Kaart" and the ready event, raised once the scene has started, as the map raises it.
/// </summary>
public sealed class MapPlaceholderSceneBuilder
{
    public const string TITLE = "Kaart";

    private readonly GameEvent m_Ready;

    public MapPlaceholderSceneBuilder(GameEvent ready) => m_Ready = ready ?? throw new ArgumentNullException(nameof(ready));

    public void Build(Scene scene)
    {
        var cameraObject = new GameObject(scene, "Main Camera") { tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.backgroundColor = new Color32(233, 236, 229);

        var canvas = AppLook.CreateCanvas(scene, "MapCanvas", 0);
        var bar = UiFactory.CreateImage(canvas.transform, "TitleBar", AppLook.Accent);
        var rect = bar.rectTransform;
        rect.anchorMin = new Vector2(0, 1);
        rect.anchorMax = Vector2.One;
        rect.pivot = new Vector2(0.5f, 1);
        rect.anchoredPosition = Vector2.Zero;
        rect.sizeDelta = new Vector2(0, 96);
        var title = AppLook.CreateLabel(bar.transform, "Title", TITLE, 34, Color32.White, TextAnchor.MiddleCenter, new Vector2(400, 60));
        title.rectTransform.Stretch();

        cameraObject.AddComponent<ReadyOnStart>().ready = m_Ready;
    }

    /// <summary>Raises the scene's ready event in its first frame.</summary>
    private sealed class ReadyOnStart : Behaviour
    {
        public GameEvent? ready;

        protected override void Start() => ready?.Raise();
    }
}
