using System.Collections;
using CityWalk.Engine.Media;
using CityWalk.Platform.Svg;

public partial class MapController
{
    /// <summary>Pixels of the rendered marker shape per SVG unit.</summary>
    public const int SPRITE_PIXELS_PER_UNIT = 2;

    public static readonly Color32 SHADOW_COLOR = new(0, 0, 0, (byte)MathF.Round(0.14f * 255));

    /// <summary>
    /// Copies the marker shape from the shipped assets to the data directory, parses it and tints
    /// it in the default colour. The map is reported loaded whether or not that worked, so the
    /// scene transition always completes.
    /// </summary>
    public IEnumerator GetSVG()
    {
        if (applicationInfo is null)
        {
            Debug.LogError("No application info is set; the marker shape cannot be found");
            OnMapLoaded?.Raise();
            yield break;
        }
        // The desktop phone ships its read-only assets as plain files on every platform, so the
        // copy reads the asset folder directly rather than from inside a package.
        var sourcePath = "file://" + applicationInfo.streamingAssetsPath + "/" + MARKER_SHAPE_FILE;
        var source = Path.Combine(applicationInfo.streamingAssetsPath, MARKER_SHAPE_FILE);
        var target = applicationInfo.persistentDataPath + "/" + MARKER_SHAPE_FILE;
        var dataDirectory = applicationInfo.persistentDataPath;
        var copy = Task.Run(() =>
        {
            Directory.CreateDirectory(dataDirectory);
            File.Copy(source, target, overwrite: true);
        });
        while (!copy.IsCompleted)
        {
            yield return null;
        }
        if (!copy.IsCompletedSuccessfully)
        {
            Debug.LogError((copy.Exception?.InnerException?.Message ?? "The copy failed") + " " + sourcePath);
        }
        else
        {
            try
            {
                info = SvgImage.Load(target);
                OnColorChange(DefaultColorHtml());
            }
            catch (InvalidDataException e)
            {
                Debug.LogError(e.Message + " " + sourcePath);
            }
        }
        OnMapLoaded?.Raise();
    }

    /// <summary>Tints the marker shape ("shadow" translucent black, "outline" the colour) and gives it to the markers.</summary>
    public void OnColorChange(string color)
    {
        if (!ColorUtility.TryParseHtmlString(color, out var parsed) || info is null)
        {
            return;
        }
        if (info.HasNode("shadow"))
        {
            info.SetFirstShapeFill("shadow", SHADOW_COLOR);
        }
        if (info.HasNode("outline"))
        {
            info.SetFirstShapeFill("outline", parsed);
        }
        var rendered = info.Rasterize(
            Math.Max(1, (int)MathF.Round(info.Width * SPRITE_PIXELS_PER_UNIT)),
            Math.Max(1, (int)MathF.Round(info.Height * SPRITE_PIXELS_PER_UNIT)));
        rendered.name = "marker-shape";
        var previous = sprite;
        sprite = rendered;

        if (m_TovoContainer is null || m_TovoContainer.poi_marker.Length == 0)
        {
            foreach (var marker in _spawnedObjects)
            {
                if (!marker.IsDestroyed && ShapeImage(marker) is { } shape)
                {
                    shape.sprite = sprite;
                }
            }
        }
        foreach (var marker in _spawnedRouteObjects)
        {
            if (!marker.IsDestroyed && ShapeImage(marker) is { } shape)
            {
                shape.sprite = sprite;
            }
        }
        ReleaseUnlessShown(previous);
    }

    /// <summary>The previous shape is freed once no marker shows it (custom-picture markers may still hold it hidden).</summary>
    private void ReleaseUnlessShown(Texture2D? previous)
    {
        if (previous is null)
        {
            return;
        }
        foreach (var marker in _spawnedObjects.Concat(_spawnedRouteObjects))
        {
            if (!marker.IsDestroyed && ReferenceEquals(ShapeImage(marker)?.sprite, previous))
            {
                return;
            }
        }
        previous.Dispose();
    }
}
