/*
 * Checks how the driver finds labels by their shown text and taps them as a user would. The tests
 * build a small screen with the fixture, step the host once so that the elements are laid out, and
 * then call TapText or its query methods. Results are seen through click listeners, which record
 * what was really hit, or through the exception message when no label can be tapped. Together they
 * fix the rules for matching, visibility, search scope and covered labels.
 */
using CityWalk.Engine.Media;
using CityWalk.Engine.UI;

namespace CityWalk.Engine.Tests.UI;

/// <summary>Finding and tapping elements by the text they show, as scripts do.</summary>
public sealed class UiDriverTextTests
{
    /// <summary>
    /// Runs of whitespace, line breaks included, match as one space and the ends are trimmed, so
    /// both inputs find "Download\nall".
    /// </summary>
    [Theory]
    [InlineData("Download all")]
    [InlineData("  Download \n all ")]
    public void Tapping_a_label_clicks_the_button_it_sits_on(string asked)
    {
        var f = new UiFixture();
        var button = f.ButtonAt("DownloadButton", 20, 20, 300, 90);
        button.GetComponentInChildren<Text>()!.text = "Download\nall";
        var other = f.ButtonAt("Other", 20, 200, 300, 90);
        var clicks = new List<string>();
        button.onClick.AddListener(() => clicks.Add("download"));
        other.onClick.AddListener(() => clicks.Add("other"));
        f.Host.Step();

        f.Driver.TapText(asked);

        Assert.Equal(["download"], clicks);
    }

    /// <summary>A marker-like element: an image with a button, and the number drawn over it as a sibling that takes no pointer events.</summary>
    [Fact]
    public void Tapping_a_label_drawn_over_a_sibling_button_clicks_that_button()
    {
        var f = new UiFixture();
        var marker = UiFactory.CreateRect(f.Root, "Marker");
        marker.Place(new System.Numerics.Vector2(0, 1), new System.Numerics.Vector2(20, -20), new System.Numerics.Vector2(100, 100));
        var shape = f.Box("Shape", 0, 0, 100, 100, marker);
        var button = shape.gameObject.AddComponent<Button>();
        // The button sits on the shape, not on a parent of the label, so walking up from the label
        // would not find it; the tap has to go by what lies under the point.
        button.targetGraphic = shape;
        var label = UiFactory.CreateText(marker, "Label", "3", 32, TextAnchor.MiddleCenter);
        label.rectTransform.Stretch();
        // Lets the pointer pass through the number to the shape beneath it.
        label.raycastTarget = false;
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        f.Host.Step();

        f.Driver.TapText("3");

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Tapping_a_fields_placeholder_selects_the_field_for_typing()
    {
        var f = new UiFixture();
        var field = UiFactory.CreateInputField(f.Root, "EmailField", "E-mail", size: new System.Numerics.Vector2(360, 90));
        field.rectTransform.Place(new System.Numerics.Vector2(0, 1), new System.Numerics.Vector2(20, -20), new System.Numerics.Vector2(360, 90));
        f.Host.Step();

        f.Driver.TapText("E-mail");
        // Typing names no field: it goes to whichever has the focus, so this works only if the tap
        // on the placeholder gave it.
        f.Driver.Type("demo@citywalk.example");

        Assert.True(field.isFocused);
        Assert.Equal("demo@citywalk.example", field.text);
    }

    [Fact]
    public void A_tap_within_an_element_only_considers_labels_inside_it()
    {
        var f = new UiFixture();
        // Both panels fill the canvas, so their area can't tell the labels apart; only the parent
        // passed to TapText does.
        var first = UiFactory.CreateRect(f.Root, "FirstPanel").Stretch();
        var second = UiFactory.CreateRect(f.Root, "SecondPanel").Stretch();
        var a = f.ButtonAt("A", 20, 20, 300, 90, first);
        var b = f.ButtonAt("B", 20, 200, 300, 90, second);
        a.GetComponentInChildren<Text>()!.text = "OK";
        b.GetComponentInChildren<Text>()!.text = "OK";
        var clicks = new List<string>();
        a.onClick.AddListener(() => clicks.Add("first"));
        b.onClick.AddListener(() => clicks.Add("second"));
        f.Host.Step();

        f.Driver.TapText("OK", second.gameObject);

        Assert.Equal(["second"], clicks);
        Assert.Equal(["OK"], f.Driver.VisibleTexts(first.gameObject));
        // "A" is the button's object name, while its label now reads "OK"; the search goes by
        // shown text.
        Assert.Null(f.Driver.FindVisibleText("A", second.gameObject));
    }

    [Fact]
    public void Hidden_transparent_and_off_screen_labels_are_not_visible()
    {
        var f = new UiFixture();
        // ButtonAt uses the name as the label too. The other three are hidden in one way each: an
        // inactive object, a text colour with zero alpha, and a place at y = 2000 on a screen 800
        // high.
        f.ButtonAt("Shown", 20, 20, 300, 90);
        f.ButtonAt("Inactive", 20, 120, 300, 90).gameObject.SetActive(false);
        f.ButtonAt("Clear", 20, 220, 300, 90).GetComponentInChildren<Text>()!.color = new Color32(0, 0, 0, 0);
        f.ButtonAt("Away", 20, 2000, 300, 90);
        f.Host.Step();

        Assert.Equal(["Shown"], f.Driver.VisibleTexts());
        var e = Assert.Throws<InvalidOperationException>(() => f.Driver.TapText("Inactive"));
        Assert.Contains("No visible text \"Inactive\"", e.Message);
    }

    [Fact]
    public void A_label_under_another_element_is_not_tapped_and_the_cover_is_named()
    {
        var f = new UiFixture();
        var button = f.ButtonAt("Go", 20, 20, 300, 90);
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // Created after the button and so drawn over it, the sheet covers the whole label.
        f.Box("Sheet", 0, 0, 400, 400);
        f.Host.Step();

        var e = Assert.Throws<InvalidOperationException>(() => f.Driver.TapText("Go"));

        Assert.Contains("'Sheet' lies on top of it", e.Message);
        // The failed tap must not have reached the button before the exception was thrown.
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Of_two_labels_with_the_same_text_the_uncovered_one_is_tapped()
    {
        var f = new UiFixture();
        var under = f.ButtonAt("Under", 20, 20, 300, 90);
        under.GetComponentInChildren<Text>()!.text = "OK";
        // Reaches down to y = 150, over the first button (20 to 110) but clear of the second,
        // which starts at 300. The covered label comes first, so stopping at the first match would
        // fail.
        f.Box("Sheet", 0, 0, 400, 150);
        var top = f.ButtonAt("Top", 20, 300, 300, 90);
        top.GetComponentInChildren<Text>()!.text = "OK";
        var clicks = new List<string>();
        under.onClick.AddListener(() => clicks.Add("under"));
        top.onClick.AddListener(() => clicks.Add("top"));
        f.Host.Step();

        f.Driver.TapText("OK");

        Assert.Equal(["top"], clicks);
    }
}
