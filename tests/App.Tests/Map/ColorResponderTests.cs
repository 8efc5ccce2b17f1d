/*
 * Covers the parsing of HTML colour strings and the setter components that apply them to a line,
 * an image and a text. The component tests create an inactive object on a headless host, add the
 * graphic and its setter, activate the object and then call the setter directly. The outcome is
 * read from the graphic's colour and from the host's log.
 */
using CityWalk.Engine;
using CityWalk.Engine.Hosting;
using CityWalk.Engine.Media;
using CityWalk.Engine.UI;

namespace CityWalk.App.Tests.Map;

public sealed class ColorResponderTests
{
    private readonly HeadlessHost m_Host = new();

    /// <summary>
    /// Short forms double each digit, so "#36C8" gives 33 66 CC with alpha 88. Without alpha digits
    /// the alpha is 255. Names match in any case and with spaces around them.
    /// </summary>
    [Theory]
    [InlineData("#3366CC", 0x33, 0x66, 0xCC, 255)]
    [InlineData("#3366cc80", 0x33, 0x66, 0xCC, 0x80)]
    [InlineData("#36C", 0x33, 0x66, 0xCC, 255)]
    [InlineData("#36C8", 0x33, 0x66, 0xCC, 0x88)]
    [InlineData("red", 255, 0, 0, 255)]
    [InlineData(" Teal ", 0, 128, 128, 255)]
    public void Html_colours_parse(string text, int r, int g, int b, int a)
    {
        Assert.True(ColorUtility.TryParseHtmlString(text, out var color));
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), color);
    }

    /// <summary>
    /// "#12345" has a digit count that fits no form, "336699" lacks the hash, and "#-12345" has six
    /// characters of which the minus is no hex digit.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("#12345")]
    [InlineData("#GGHHII")]
    [InlineData("336699")]
    [InlineData("#-12345")]
    [InlineData("reddish")]
    public void Anything_else_is_no_colour(string? text) => Assert.False(ColorUtility.TryParseHtmlString(text, out _));

    [Fact]
    public void The_line_setter_tints_its_line_and_logs_what_it_cannot_parse()
    {
        var go = Inactive("Line");
        var line = go.AddComponent<LineRenderer>();
        var setter = go.AddComponent<LineColorSetter>();
        go.SetActive(true);
        setter.OnColorChange("#102030");
        Assert.Equal(new Color32(16, 32, 48), line.color);
        setter.OnColorChange("blurple");
        Assert.Equal(new Color32(16, 32, 48), line.color);
        Assert.True(m_Host.LogSink.Contains("Can't parse blurple"));
    }

    [Theory]
    [InlineData(false, 255)]
    [InlineData(true, 100)]
    public void The_image_setter_keeps_the_alpha_when_asked(bool maintainAlpha, int alpha)
    {
        var go = Inactive("Panel");
        var image = go.AddComponent<Image>();
        // The starting alpha of 100 differs from the 255 that "#FFFFFF" parses to, so the result
        // shows which of the two was kept.
        image.color = new Color32(0, 0, 0, 100);
        var setter = go.AddComponent<ImageColorSetter>();
        setter.maintainAlpha = maintainAlpha;
        go.SetActive(true);
        setter.OnChangeColor("#FFFFFF");
        Assert.Equal(new Color32(255, 255, 255, (byte)alpha), image.color);
    }

    [Fact]
    public void The_image_setter_reports_bad_colours_and_a_missing_image()
    {
        var go = Inactive("Bare");
        var setter = go.AddComponent<ImageColorSetter>();
        go.SetActive(true);
        setter.OnChangeColor("nope");
        // This colour is valid, so the call gets past parsing and reaches the missing image.
        setter.OnChangeColor("#FFFFFF");
        setter.Debugger("hello from the menu");
        Assert.True(m_Host.LogSink.Contains("Can't parse nope"));
        Assert.True(m_Host.LogSink.Contains("No image component found on Bare", CityWalk.Engine.Logging.LogLevel.Warning));
        Assert.True(m_Host.LogSink.Contains("hello from the menu"));
    }

    [Fact]
    public void The_text_setter_ignores_what_it_cannot_parse()
    {
        var go = Inactive("Title");
        var text = go.AddComponent<Text>();
        var setter = go.AddComponent<TextColorSetter>();
        go.SetActive(true);
        setter.OnChangeColor("#00FF00");
        // Five digits do not parse. The green stays, and unlike the line and image setters this
        // one logs nothing about it.
        setter.OnChangeColor("#00FF0");
        Assert.Equal(new Color32(0, 255, 0), text.color);
        Assert.DoesNotContain(m_Host.LogSink.messages, m => m.Contains("parse"));
    }

    /// <summary>
    /// Leaves the object inactive so that a test can add components and set their fields before it
    /// activates them.
    /// </summary>
    private GameObject Inactive(string name)
    {
        var go = m_Host.Engine.CreateGameObject(name);
        go.SetActive(false);
        return go;
    }
}
