/*
 * Covers the two steps from SVG text to pixels: SvgImage parses, recolours and rasterises a
 * drawing, and IconSet serves the shipped icons as textures by name and size. The SvgImage tests
 * share one small drawing whose areas have known colours, so single pixels show which shape was
 * painted. The icon test goes through the whole set.
 */
using CityWalk.Engine.Media;
using CityWalk.Platform.Svg;

namespace CityWalk.Window.Tests;

public class SvgImageTests
{
    /// <summary>
    /// The left half is green, made of a rect over x 0 to 10 and a second one over x 5 to 10. The
    /// right half is blue through an inline style, which a plain fill attribute would not override.
    /// </summary>
    private const string Marker = """
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 20 10">
          <g id="shadow"><rect x="0" y="0" width="10" height="10" fill="#00FF00"/><rect x="5" y="0" width="5" height="10" fill="#00FF00"/></g>
          <g id="outline"><rect x="10" y="0" width="10" height="10" style="fill:#0000FF"/></g>
        </svg>
        """;

    [Fact]
    public void RasterisesAtTheAskedSize()
    {
        var svg = SvgImage.Parse(Marker);
        Assert.Equal((20f, 10f), (svg.Width, svg.Height));
        // Twice the drawing's size: pixel (2, 10) is point (1, 5) in the green half, pixel (30,
        // 10) is point (15, 5) in the blue one.
        using var t = svg.Rasterize(40, 20);
        Assert.Equal((40, 20), (t.width, t.height));
        Assert.Equal(new Color32(0, 255, 0), t.GetPixel(2, 10));
        Assert.Equal(new Color32(0, 0, 255), t.GetPixel(30, 10));
    }

    [Fact]
    public void RecolouringANodeReachesItsShapesAndBeatsInlineStyles()
    {
        var svg = SvgImage.Parse(Marker);
        svg.SetFill("outline", new Color32(255, 0, 0));
        // Only the first rect changes. Pixel (2, 5) lies on it alone and turns faint, while (7, 5)
        // is still covered by the second, green one.
        svg.SetFirstShapeFill("shadow", new Color32(0, 0, 0, 36));
        using var t = svg.Rasterize(20, 10);
        Assert.Equal(new Color32(255, 0, 0), t.GetPixel(15, 5));
        var shadow = t.GetPixel(2, 5);
        Assert.InRange(shadow.a, 30, 42);
        Assert.Equal(new Color32(0, 255, 0), t.GetPixel(7, 5));
    }

    [Fact]
    public void AnUnknownNodeNamesTheOnesThereAre()
    {
        var svg = SvgImage.Parse(Marker);
        var e = Assert.Throws<KeyNotFoundException>(() => svg.SetFill("border", Color32.Black));
        Assert.Contains("shadow", e.Message);
        Assert.Contains("outline", e.Message);
    }

    /// <summary>
    /// Another root element, text that is no XML, and a document type with an external entity.
    /// Assert.Throws wants the exact type, so an XML parser's own exception must not come through.
    /// </summary>
    [Theory]
    [InlineData("<html/>")]
    [InlineData("not xml")]
    [InlineData("<!DOCTYPE svg [<!ENTITY x SYSTEM \"file:///etc/passwd\">]><svg xmlns=\"http://www.w3.org/2000/svg\">&x;</svg>")]
    public void NonSvgAndDocumentTypesAreRefused(string text) =>
        Assert.Throws<InvalidDataException>(() => SvgImage.Parse(text));

    [Fact]
    public void EveryIconRendersWhiteForTinting()
    {
        using var icons = new IconSet(IconSet.DefaultDirectory);
        string[] expected = ["back", "camera", "chevron-down", "close", "compass", "compass-glass", "compass-needle", "compass-rose", "delete", "download", "menu", "my-location", "pause", "play", "search", "share", "shop", "zoom-in", "zoom-out"];
        // The order counts as well: the names must come sorted. A new icon has to be added to this
        // list.
        Assert.Equal(expected, icons.Names);
        foreach (var name in icons.Names)
        {
            var t = icons.Get(name, 48);
            var inked = 0;
            for (var y = 0; y < 48; y++)
            {
                for (var x = 0; x < 48; x++)
                {
                    var p = t.GetPixel(x, y);
                    // Soft edges are skipped; only nearly opaque pixels must be white, since
                    // tinting multiplies the icon's colour and any other shade would show through.
                    if (p.a > 200)
                    {
                        inked++;
                        Assert.True(p.r > 240 && p.g > 240 && p.b > 240, $"{name} has a non-white pixel {p}");
                    }
                }
            }
            Assert.True(inked > 60, $"{name} is nearly empty ({inked} pixels)");
            // The same name and size must give the same texture again, so the textures belong to
            // the set and are not disposed here.
            Assert.Same(t, icons.Get(name, 48));
        }
        // A name is looked up among the known icons, so one that looks like a path is simply not
        // found.
        Assert.Throws<KeyNotFoundException>(() => icons.Get("../secret", 24));
    }
}
