/*
 * Runs the splash scene in a headless engine and checks its two displays: a moving marker while
 * the image progress is 0, then the filled bar once there is progress.
 */
using CityWalk.Engine;
using CityWalk.Engine.Hosting;
using CityWalk.Engine.Scenes;
using CityWalk.Engine.UI;
using Generics.Variables;

namespace CityWalk.App.Tests.Startup;

public sealed class SplashProgressTests
{
    [Fact]
    public void The_splash_bar_shows_it_works_before_the_image_progress_and_the_progress_once_there_is_some()
    {
        var host = new HeadlessHost();
        var progress = new FloatVariable();
        host.Engine.SceneManager.RegisterScene("SplashScene", new SplashSceneBuilder(progress, null).Build);
        host.Engine.SceneManager.LoadSceneAsync("SplashScene", LoadSceneMode.Additive);
        host.Step(2);
        var fill = host.Engine.Find("ProgressFill")!.GetComponent<Image>()!;
        var working = host.Engine.Find("Working")!.GetComponent<RectTransform>()!;

        var at = working.anchorMin.X;
        host.Step(20);
        Assert.True(working.gameObject.activeSelf);
        // The marker's anchor has to move between the two readings, as a still one would look like
        // a hang.
        Assert.NotEqual(at, working.anchorMin.X);
        Assert.Equal(0f, fill.fillAmount);

        progress.Value = 40;
        host.Step(2);
        // Progress is a percentage and the fill a fraction: 40 / 100 = 0.4.
        Assert.Equal(0.4f, fill.fillAmount, 3);
        Assert.False(working.gameObject.activeSelf);
    }
}
