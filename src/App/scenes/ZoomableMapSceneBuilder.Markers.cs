using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.Media;
using CityWalk.Engine.UI;
using CityWalk.Platform.Map;
using CityWalk.Platform.Svg;

public sealed partial class ZoomableMapSceneBuilder
{
    /// <summary>The marker in canvas units on a screen of the app's reference width (scaled by <see cref="MapController.MarkerScale"/> on the map).</summary>
    public static readonly Vector2 MarkerSize = new(5f, 6.25f);

    /// <summary>
    /// The marker template: a world-space canvas lying on the map, pinned at the shape's tip; its
    /// first child is the shape variant (image and button), its second the custom-picture variant
    /// (raw image and button, hidden), its third the number label over both.
    /// </summary>
    public static Prefab MarkerTemplate(Texture2D? shape) => new("Marker", root =>
    {
        // Denser screens get a larger marker, so it has the same size on the phone's glass.
        var density = MathF.Max(0.5f, UiSystem.For(root.Engine).screenSize.X / AppLook.ReferenceResolution.X);
        var size = MarkerSize * density;
        var rect = root.AddComponent<RectTransform>();
        rect.sizeDelta = size;
        rect.pivot = new Vector2(0.5f, 7f / 80f);
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        root.transform.localRotation = SlippyMap.TopDown;

        var shapeImage = UiFactory.CreateImage(root.transform, "Shape", shape is null ? new Color32(46, 125, 50) : Color32.White);
        shapeImage.rectTransform.Stretch();
        shapeImage.sprite = shape;
        shapeImage.cornerRadius = shape is null ? size.X / 2 : 0;
        var shapeButton = shapeImage.gameObject.AddComponent<Button>();
        shapeButton.targetGraphic = shapeImage;

        var picture = UiFactory.CreateRect(root.transform, "Picture").Stretch();
        var raw = picture.gameObject.AddComponent<RawImage>();
        picture.gameObject.AddComponent<Button>().targetGraphic = raw;
        picture.gameObject.SetActive(false);

        var label = UiFactory.CreateText(root.transform, "Label", "", 2.1f * density, TextAnchor.MiddleCenter);
        label.rectTransform.anchorMin = new Vector2(0f, 0.45f);
        label.rectTransform.anchorMax = new Vector2(1f, 0.87f);
        label.rectTransform.sizeDelta = Vector2.Zero;
        label.rectTransform.anchoredPosition = Vector2.Zero;
    });

    /// <summary>The shipped marker shape in its own colours, until the controller tints it.</summary>
    private Texture2D? MarkerShapeTexture()
    {
        var path = Path.Combine(m_Options.applicationInfo.streamingAssetsPath, MapController.MARKER_SHAPE_FILE);
        if (!File.Exists(path))
        {
            return null;
        }
        try
        {
            var svg = SvgImage.Load(path);
            return svg.Rasterize((int)(svg.Width * MapController.SPRITE_PIXELS_PER_UNIT), (int)(svg.Height * MapController.SPRITE_PIXELS_PER_UNIT));
        }
        catch (InvalidDataException e)
        {
            m_Engine.Log.LogWarning("The marker shape could not be read: " + e.Message);
            return null;
        }
    }
}
