/*
 * Checks that activating an object with NullifyOnWake sets the fill of the images below it to 0.
 * The popup is built while inactive, so the component wakes only when the test activates the root.
 */
using CityWalk.Engine;
using CityWalk.Engine.UI;
using Generics.Variables;

namespace CityWalk.App.Tests.Events;

public class NullifyOnWakeTests
{
    private readonly EventFixture m_Fixture = new();

    [Fact]
    public void WakingEmptiesEveryFillBelowItInactiveOnesIncludedBeforeTheFirstFrame()
    {
        var root = m_Fixture.Make("Popup");
        root.SetActive(false);
        var images = new List<Image>();
        for (var i = 0; i < 3; i++)
        {
            var bar = new GameObject($"Bar{i}", root.transform);
            var image = bar.AddComponent<Image>();
            image.fillAmount = 0.7f;
            bar.AddComponent<ImageFillSetter>().Image = image;
            images.Add(image);
        }
        // An image that stays inactive when the popup opens must be emptied as well.
        images[2].gameObject.SetActive(false);
        // Lies outside the popup and must keep its fill of 0.7.
        var stray = m_Fixture.Make("Elsewhere").AddComponent<Image>();
        stray.fillAmount = 0.7f;
        root.AddComponent<NullifyOnWake>();

        // No frame is stepped after this, so the fills must already be empty when the call
        // returns.
        root.SetActive(true);

        Assert.All(images, image => Assert.Equal(0, image.fillAmount));
        Assert.Equal(0.7f, stray.fillAmount);
    }
}
