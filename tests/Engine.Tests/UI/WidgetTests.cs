/*
 * Exercises the input field, slider, dropdown and toggle with simulated taps, drags and keys. The
 * tests create a widget through the factory, place it at a known screen position, attach listeners
 * and then act through the driver. They check both the final state and the events, often as an
 * ordered log, so a missing, repeated or misplaced event fails as well. Two smaller classes cover
 * geometry: which part of a long text a field shows, and on which side a dropdown list opens.
 */
using System.Numerics;
using CityWalk.Engine.Input;
using CityWalk.Engine.UI;

namespace CityWalk.Engine.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// Each test case gets its own instance of the class, and so its own engine, canvas and focus.
    /// </summary>
    private readonly UiFixture m_Ui = new();

    /// <summary>
    /// Places a widget by its top-left corner with y down, as the fixture does for its own
    /// elements, and returns it for chaining. The size given to the factory is read back first,
    /// because Place sets the size as well.
    /// </summary>
    private T At<T>(T widget, float x, float y) where T : UiBehaviour
    {
        var size = widget.rectTransform.sizeDelta;
        widget.rectTransform.Place(new Vector2(0, 1), new Vector2(x, -y), size);
        return widget;
    }

    [Fact]
    public void AnInputFieldTakesTypedTextWithEditingKeys()
    {
        var field = At(UiFactory.CreateInputField(m_Ui.Root, "Email", "e-mail", size: new Vector2(380, 60)), 0, 0);
        var changes = new List<string>();
        var ended = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ended.Add);

        m_Ui.Driver.Tap("Email");
        Assert.True(field.isFocused);
        // The text starts with one wrong letter at each end. Backspace removes the q, Home and
        // Delete remove the x, and Right puts the caret after the a, where the typed n turns "an@"
        // into "ann@" and leaves the caret at 2.
        m_Ui.Driver.Type("xan@example.nlq");
        m_Ui.Driver.Press(Key.Backspace);
        m_Ui.Driver.Press(Key.Home);
        m_Ui.Driver.Press(Key.Delete);
        m_Ui.Driver.Press(Key.Right);
        m_Ui.Driver.Type("n");
        Assert.Equal(2, field.caretPosition);
        m_Ui.Driver.Press(Key.Enter);

        Assert.Equal("ann@example.nl", field.text);
        Assert.False(field.isFocused);
        // Editing keys must not end the edit; Enter does so, once, with the full text.
        Assert.Equal(["ann@example.nl"], ended);
        Assert.Equal("ann@example.nl", changes[^1]);
        Assert.Contains("ann@example.nl", m_Ui.Driver.DrawnTexts());
        Assert.False(field.placeholder!.enabled);
    }

    [Fact]
    public void APasswordFieldShowsBulletsAndKeepsTheText()
    {
        var field = At(UiFactory.CreateInputField(m_Ui.Root, "Password", "password", ContentType.Password, new Vector2(380, 60)), 0, 0);

        m_Ui.Driver.Tap("Password");
        m_Ui.Driver.Type("geheim");

        Assert.Equal("geheim", field.text);
        // One bullet for each of the six letters; only the drawn text is masked.
        Assert.Contains("••••••", m_Ui.Driver.DrawnTexts());
        Assert.DoesNotContain("geheim", m_Ui.Driver.DrawnTexts());
    }

    /// <summary>
    /// Refused characters are dropped one by one and the rest is kept. A minus is taken only at the
    /// start of an integer, and a second separator is refused in a decimal.
    /// </summary>
    [Theory]
    [InlineData(ContentType.IntegerNumber, "-12a3-", "-123")]
    [InlineData(ContentType.DecimalNumber, "3.1,4", "3.14")]
    [InlineData(ContentType.Pin, "12ab34", "1234")]
    [InlineData(ContentType.Alphanumeric, "a b-c1", "abc1")]
    public void ContentTypesRefuseCharactersTheyDoNotTake(ContentType type, string typed, string expected)
    {
        var field = At(UiFactory.CreateInputField(m_Ui.Root, "Field", "", type, new Vector2(380, 60)), 0, 0);

        m_Ui.Driver.Tap("Field");
        m_Ui.Driver.Type(typed);

        Assert.Equal(expected, field.text);
    }

    [Fact]
    public void TypingReachesOnlyTheFocusedFieldAndTappingElsewhereEndsTheEdit()
    {
        var first = At(UiFactory.CreateInputField(m_Ui.Root, "First", size: new Vector2(380, 60)), 0, 0);
        var second = At(UiFactory.CreateInputField(m_Ui.Root, "Second", size: new Vector2(380, 60)), 0, 100);
        var ended = new List<string>();
        first.onEndEdit.AddListener(ended.Add);
        // The fourth letter typed is dropped, so the edit ends with "abc".
        first.characterLimit = 3;

        m_Ui.Driver.Tap("First");
        m_Ui.Driver.Type("abcd");
        m_Ui.Driver.Tap("Second");
        m_Ui.Driver.Type("xy");

        Assert.Equal("abc", first.text);
        Assert.Equal("xy", second.text);
        // Moving the focus counts as ending the edit, just as Enter does, and reports it once.
        Assert.Equal(["abc"], ended);
        Assert.False(first.isFocused);
    }

    [Fact]
    public void ASliderDragReportsStartChangesAndEnd()
    {
        var slider = At(UiFactory.CreateSlider(m_Ui.Root, "Volume", 0, 10, 0, new Vector2(200, 40)), 100, 100);
        slider.wholeNumbers = true;
        var log = new List<string>();
        slider.onDragStart.AddListener(() => log.Add("start"));
        slider.onDragEnd.AddListener(() => log.Add("end"));
        slider.onValueChanged.AddListener(v => log.Add(v.ToString("0")));

        // The track runs from x = 100 to 300, so 20 px is one unit. The press at 120 gives 1
        // before the drag starts. Four steps of 35 px then reach 155, 190, 225 and 260, or 2.75,
        // 4.5, 6.25 and 8, reported as 3, 4, 6 and 8.
        m_Ui.Driver.DragAt(new Vector2(120, 120), new Vector2(260, 120), frames: 4);

        Assert.Equal(["1", "start", "3", "4", "6", "8", "end"], log);
        Assert.Equal(8, slider.value);
        // The fill ends and the handle sits at the value's share of the range, 8 / 10.
        Assert.Equal(0.8f, slider.fillRect!.anchorMax.X, 3);
        Assert.Equal(0.8f, slider.handleRect!.anchorMin.X, 3);
    }

    [Fact]
    public void ASliderClampsAndIgnoresInputWhenNotInteractable()
    {
        var slider = At(UiFactory.CreateSlider(m_Ui.Root, "Volume", 0, 1, 0.5f, new Vector2(200, 40)), 0, 0);

        slider.value = 7;
        Assert.Equal(1, slider.value);
        slider.interactable = false;
        // A tap here would set about 20 / 200 = 0.1 if the slider took input.
        m_Ui.Driver.TapAt(new Vector2(20, 20));
        Assert.Equal(1, slider.value);
    }

    [Fact]
    public void ADropdownOpensAListAndTakesTheTappedOption()
    {
        var dropdown = At(UiFactory.CreateDropdown(m_Ui.Root, "Language", ["Nederlands", "English", "Deutsch"], new Vector2(300, 60)), 0, 0);
        var picked = new List<int>();
        dropdown.onValueChanged.AddListener(picked.Add);
        // The caption is drawn only once a frame has run.
        m_Ui.Driver.Step();
        Assert.Contains("Nederlands", m_Ui.Driver.DrawnTexts());

        m_Ui.Driver.Tap("Language");
        Assert.True(dropdown.isExpanded);
        // List items are named by their index and caption, and the index is what becomes the
        // value.
        m_Ui.Driver.Tap("Item 2: Deutsch");

        Assert.False(dropdown.isExpanded);
        Assert.Equal(2, dropdown.value);
        Assert.Equal([2], picked);
        Assert.Equal("Deutsch", dropdown.captionText!.text);
        // The list object must be gone, not merely hidden, once a choice is made.
        Assert.Null(m_Ui.Engine.Find(Dropdown.ListName));
    }

    [Fact]
    public void TappingOutsideAnOpenDropdownClosesItWithoutAChoice()
    {
        var dropdown = At(UiFactory.CreateDropdown(m_Ui.Root, "Language", ["A", "B"], new Vector2(300, 60)), 0, 0);
        var behind = m_Ui.ButtonAt("Behind", 0, 600, 400, 100);
        var clicks = 0;
        behind.onClick.AddListener(() => clicks++);

        m_Ui.Driver.Tap("Language");
        // This point lies on the button behind, which spans y = 600 to 700. The open dropdown uses
        // up the tap to close itself, so the button gets no click.
        m_Ui.Driver.TapAt(new Vector2(200, 650));

        Assert.False(dropdown.isExpanded);
        Assert.Equal(0, dropdown.value);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void TogglesFlipAndAGroupKeepsOneOn()
    {
        var group = m_Ui.Root.gameObject.AddComponent<ToggleGroup>();
        var day = At(UiFactory.CreateToggle(m_Ui.Root, "Day", "Day", isOn: true, new Vector2(300, 60)), 0, 0);
        var night = At(UiFactory.CreateToggle(m_Ui.Root, "Night", "Night", size: new Vector2(300, 60)), 0, 100);
        day.group = group;
        night.group = group;
        var log = new List<string>();
        day.onValueChanged.AddListener(v => log.Add($"day {v}"));
        night.onValueChanged.AddListener(v => log.Add($"night {v}"));

        m_Ui.Driver.Tap("Night");
        // The second tap would leave the group with none on, so it is ignored and adds nothing to
        // the log.
        m_Ui.Driver.Tap("Night");

        // The old toggle is switched off before the new one reports that it is on.
        Assert.Equal(["day False", "night True"], log);
        Assert.True(night.isOn);
        Assert.False(day.graphic!.enabled);
        Assert.True(night.graphic!.enabled);

        group.allowSwitchOff = true;
        m_Ui.Driver.Tap("Night");
        Assert.False(group.AnyTogglesOn());
    }
}

/// <summary>
/// Checks that a field shows only the part of its text that fits, and that this window follows the
/// caret while the stored text stays whole.
/// </summary>
public class InputFieldScrollTests
{
    [Fact]
    public void ALineLongerThanTheFieldShowsTheStretchAroundTheCaret()
    {
        // Font size 10 on fixed-width metrics: 6 px a character; a 120 px text area holds 20.
        var ui = new UiFixture();
        var field = UiFactory.CreateInputField(ui.Root, "Email", size: new System.Numerics.Vector2(152, 40));
        field.rectTransform.Place(new System.Numerics.Vector2(0, 1), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(152, 40));
        field.textComponent!.fontSize = 10;
        ui.Driver.Step();

        ui.Driver.Tap("Email");
        ui.Driver.Type("abcdefghijklmnopqrstuvwxyz");
        // With the caret at the end, the last 20 of the 26 letters show, so the first six are cut
        // off.
        Assert.Equal("ghijklmnopqrstuvwxyz", field.textComponent.text);

        ui.Driver.Press(CityWalk.Engine.Input.Key.Home);
        ui.Driver.Step();
        Assert.Equal("abcdefghijklmnopqrst", field.textComponent.text);
        Assert.Equal("abcdefghijklmnopqrstuvwxyz", field.text);
    }
}

/// <summary>
/// Checks the side on which the list opens and that its items can be tapped there.
/// </summary>
public class DropdownPlacementTests
{
    /// <summary>
    /// The list is 3 × 50 = 150 high. For a field at 0 it fits below, from 60. For one at 700 only
    /// 800 - 760 = 40 px are left below, so it ends at the field's top edge instead.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(700f, true)]
    public void TheListOpensBelowTheFieldUnlessOnlyAboveHasRoom(float top, bool upwards)
    {
        var ui = new UiFixture();
        var dropdown = UiFactory.CreateDropdown(ui.Root, "Theme", ["Kerken", "Grachten", "Musea"], new System.Numerics.Vector2(300, 60));
        dropdown.rectTransform.Place(new System.Numerics.Vector2(0, 1), new System.Numerics.Vector2(0, -top), new System.Numerics.Vector2(300, 60));
        dropdown.itemHeight = 50;

        ui.Driver.Tap("Theme");
        var items = ui.Driver.ScreenRect("Items");

        Assert.Equal(150, items.height, 2);
        if (upwards)
            Assert.Equal(top, items.yMax, 2);
        else
            Assert.Equal(top + 60, items.y, 2);
        ui.Driver.Tap("Item 1: Grachten");
        Assert.Equal("Grachten", dropdown.captionText!.text);
    }
}
