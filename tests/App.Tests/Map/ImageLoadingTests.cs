/*
 * Tests loading pictures from disk into a RawImage, and waiting a number of frames in a coroutine.
 * Picture writes real PNG files into a temporary directory, which Dispose removes after the test.
 * Loading ends some frames after the call, so the tests use Pump to step the host until the result
 * shows.
 */
using System.Collections;
using CityWalk.Engine;
using CityWalk.Engine.Hosting;
using CityWalk.Engine.Media;
using CityWalk.Engine.UI;

namespace CityWalk.App.Tests.Map;

public sealed class ImageLoadingTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();
    private readonly string m_Directory = Directory.CreateTempSubdirectory("citywalk-images-").FullName;

    [Fact]
    public void A_cached_file_is_shown_its_ratio_set_and_the_old_picture_freed()
    {
        var path = Picture("wide.png", 40, 10);
        var go = m_Host.Engine.CreateGameObject("Photo");
        var image = go.AddComponent<RawImage>();
        var fitter = go.AddComponent<AspectRatioFitter>();
        var old = new Texture2D(2, 2);
        image.texture = old;

        image.LoadImage(path);
        Pump(() => image.texture != old);
        Assert.Equal(40, image.texture!.width);
        // The ratio is width over height: 40 / 10 = 4.
        Assert.Equal(4f, fitter.aspectRatio);
        Assert.True(old.IsDestroyed);

        var kept = image.texture;
        // This load passes a file URI where the first passed a plain path. With keepAsset the
        // replaced texture must stay alive.
        image.LoadImage(new Uri(Picture("tall.png", 10, 20)).AbsoluteUri, keepAsset: true);
        Pump(() => image.texture != kept);
        Assert.False(kept.IsDestroyed);
    }

    [Fact]
    public void An_empty_uri_does_nothing_and_a_missing_file_is_logged_with_its_uri()
    {
        var image = m_Host.Engine.CreateGameObject("Photo").AddComponent<RawImage>();
        image.LoadImage("");
        Assert.Equal(0, image.runningCoroutineCount);

        var missing = Path.Combine(m_Directory, "missing.png");
        // A failed load sets no texture to wait for, so the coroutine is started on the image
        // itself and its end is seen when the running count drops to 0.
        image.StartCoroutine(image.LoadImageAsync(missing));
        Pump(() => image.runningCoroutineCount == 0);
        Assert.Null(image.texture);
        Assert.Contains(m_Host.LogSink.entries, e => e.level == CityWalk.Engine.Logging.LogLevel.Error && e.message.EndsWith(" " + missing, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(0, 0)]
    [InlineData(-2, 0)]
    public void WaitFor_frames_waits_that_many_frames(int frames, int expected)
    {
        var host = m_Host.Engine.CreateGameObject("Host").AddComponent<Probe>();
        // -1 means not finished, since the condition below waits for a value of 0 or more.
        var done = -1;
        host.StartCoroutine(Wait());
        // No frame has run since the coroutine started, so a wait of 0 or -2 frames must finish at
        // this same count.
        var start = m_Host.frameCount;
        m_Host.RunUntil(() => done >= 0, 10);
        Assert.Equal(expected, done - start);

        IEnumerator Wait()
        {
            yield return host.StartCoroutine(WaitFor.Frames(frames));
            done = m_Host.frameCount;
        }
    }

    public void Dispose() => Directory.Delete(m_Directory, recursive: true);

    private string Picture(string name, int width, int height)
    {
        var path = Path.Combine(m_Directory, name);
        File.WriteAllBytes(path, new Texture2D(width, height, Color32.White).EncodeToPNG());
        return path;
    }

    private void Pump(Func<bool> condition)
    {
        // The limit is in real time because the load does not depend on the simulated clock alone.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out");
            m_Host.Step();
            // Gives other threads up to 5 ms to post their result, and goes on at once when
            // something is queued.
            SpinWait.SpinUntil(() => m_Host.Engine.MainThreadQueue.PendingCount > 0 || condition(), TimeSpan.FromMilliseconds(5));
        }
    }

    private sealed class Probe : Behaviour;
}
