using System.Globalization;
using System.Runtime.InteropServices;
using System.Xml;
using System.Xml.Linq;
using CityWalk.Engine.Media;
using SkiaSharp;
using Svg.Skia;

namespace CityWalk.Platform.Svg;

/// <summary>
/// A vector picture loaded from SVG whose named nodes (by <c>id</c>) can be recoloured, rasterised
/// to a <see cref="Texture2D"/> at any size. Recolouring edits the document and re-renders, so a
/// node keeps its shape, stroke width and transforms.
/// </summary>
public sealed class SvgImage
{
    private static readonly XNamespace Ns = "http://www.w3.org/2000/svg";
    private static readonly HashSet<string> s_Shapes = ["path", "rect", "circle", "ellipse", "line", "polyline", "polygon", "text"];

    private readonly XDocument m_Document;
    private SKSvg? m_Rendered;

    private SvgImage(XDocument document, float width, float height)
    {
        m_Document = document;
        Width = width;
        Height = height;
    }

    /// <summary>Size in document units (the viewBox, else width/height).</summary>
    public float Width { get; }

    public float Height { get; }

    /// <summary>Parses SVG text; throws <see cref="InvalidDataException"/> when it is not an SVG document.</summary>
    public static SvgImage Parse(string svg)
    {
        ArgumentNullException.ThrowIfNull(svg);
        XDocument doc;
        try
        {
            // No DTDs: an SVG from outside must not pull in entities or external files.
            using var reader = XmlReader.Create(new StringReader(svg), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            doc = XDocument.Load(reader);
        }
        catch (XmlException e)
        {
            throw new InvalidDataException($"Not an SVG document: {e.Message}", e);
        }
        var root = doc.Root;
        if (root is null || root.Name.LocalName != "svg")
        {
            throw new InvalidDataException("Not an SVG document: the root element is not <svg>.");
        }
        var (w, h) = DocumentSize(root);
        return new SvgImage(doc, w, h);
    }

    public static SvgImage Load(string path)
    {
        try
        {
            return Parse(File.ReadAllText(path));
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
    }

    public IEnumerable<string> NodeIds =>
        m_Document.Descendants().Select(e => (string?)e.Attribute("id")).OfType<string>();

    public bool HasNode(string id) => Find(id) is not null;

    /// <summary>Fills the node and every filled shape inside it with the colour (alpha as fill-opacity).</summary>
    public void SetFill(string id, Color32 color) => Paint(Require(id), "fill", color, firstShapeOnly: false);

    /// <summary>Strokes the node and every stroked shape inside it with the colour.</summary>
    public void SetStroke(string id, Color32 color) => Paint(Require(id), "stroke", color, firstShapeOnly: false);

    /// <summary>Fills only the first shape of the node (the node itself when it is a shape).</summary>
    public void SetFirstShapeFill(string id, Color32 color) => Paint(Require(id), "fill", color, firstShapeOnly: true);

    /// <summary>Fills and strokes everything that is painted, e.g. white so that a tint colours the icon at draw time.</summary>
    public void SetAllPaint(Color32 color)
    {
        foreach (var e in m_Document.Root!.DescendantsAndSelf())
        {
            foreach (var attribute in new[] { "fill", "stroke" })
            {
                if (IsPainted(e, attribute))
                {
                    SetPaint(e, attribute, color);
                }
            }
        }
        m_Rendered = null;
    }

    /// <summary>Renders the picture scaled to fill <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public Texture2D Rasterize(int width, int height)
    {
        var svg = Render();
        var picture = svg.Picture ?? throw new InvalidDataException("The SVG has nothing to draw.");
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            var bounds = picture.CullRect;
            var sw = Width > 0 ? Width : bounds.Width;
            var sh = Height > 0 ? Height : bounds.Height;
            canvas.Scale(width / sw, height / sh);
            canvas.DrawPicture(picture);
        }
        var texture = new Texture2D(width, height);
        var pixels = new byte[width * height * 4];
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            bitmap.PeekPixels().ReadPixels(info, handle.AddrOfPinnedObject(), info.RowBytes, 0, 0);
        }
        finally
        {
            handle.Free();
        }
        texture.SetPixels(pixels);
        return texture;
    }

    public override string ToString() => m_Document.ToString(SaveOptions.DisableFormatting);

    private SKSvg Render() => m_Rendered ??= SKSvg.CreateFromSvg(ToString());

    private XElement? Find(string id) =>
        m_Document.Descendants().FirstOrDefault(e => (string?)e.Attribute("id") == id);

    private XElement Require(string id) =>
        Find(id) ?? throw new KeyNotFoundException($"The SVG has no node with id '{id}'; it has: {string.Join(", ", NodeIds)}.");

    private void Paint(XElement node, string attribute, Color32 color, bool firstShapeOnly)
    {
        if (firstShapeOnly)
        {
            var shape = s_Shapes.Contains(node.Name.LocalName) ? node : node.Descendants().FirstOrDefault(e => s_Shapes.Contains(e.Name.LocalName));
            if (shape is not null)
            {
                SetPaint(shape, attribute, color);
            }
        }
        else
        {
            SetPaint(node, attribute, color);
            foreach (var e in node.Descendants())
            {
                if (IsPainted(e, attribute))
                {
                    SetPaint(e, attribute, color);
                }
            }
        }
        m_Rendered = null;
    }

    // Painted by its own attribute or inline style (not inheriting, not "none").
    private static bool IsPainted(XElement e, string attribute)
    {
        var value = (string?)e.Attribute(attribute);
        if (value is not null)
        {
            return value != "none";
        }
        var declaration = ((string?)e.Attribute("style"))?.Split(';', StringSplitOptions.TrimEntries)
            .FirstOrDefault(d => d.StartsWith(attribute + ":", StringComparison.Ordinal));
        return declaration is not null && declaration[(attribute.Length + 1)..].Trim() != "none";
    }

    private static void SetPaint(XElement e, string attribute, Color32 color)
    {
        e.SetAttributeValue(attribute, $"#{color.r:X2}{color.g:X2}{color.b:X2}");
        e.SetAttributeValue(attribute + "-opacity", (color.a / 255f).ToString("0.###", CultureInfo.InvariantCulture));
        // An inline style would win over the attributes; drop its declarations of the same paint.
        var style = (string?)e.Attribute("style");
        if (style is not null)
        {
            var kept = style.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Where(d => !d.StartsWith(attribute + ":", StringComparison.Ordinal) && !d.StartsWith(attribute + "-opacity:", StringComparison.Ordinal));
            e.SetAttributeValue("style", string.Join(';', kept));
        }
    }

    private static (float w, float h) DocumentSize(XElement root)
    {
        var viewBox = ((string?)root.Attribute("viewBox"))?.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
        if (viewBox is { Length: 4 }
            && float.TryParse(viewBox[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var vw)
            && float.TryParse(viewBox[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var vh))
        {
            return (vw, vh);
        }
        return (Length((string?)root.Attribute("width")), Length((string?)root.Attribute("height")));
    }

    private static float Length(string? value)
    {
        if (value is null)
        {
            return 0f;
        }
        var number = new string(value.TakeWhile(c => char.IsDigit(c) || c is '.' or '-').ToArray());
        return float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0f;
    }
}
