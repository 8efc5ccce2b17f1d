/*
 * Runs the video player against real clips that ffmpeg generates, inside a headless host whose
 * frames are stepped by hand. A test makes a clip, attaches a player, subscribes to its events and
 * steps frames until the expected state arrives or a time limit fails it. Error tests instead give
 * the player missing tools, bad addresses or a fake file and read the reported message.
 */
using System.Diagnostics;
using CityWalk.Engine.Hosting;
using CityWalk.Engine.Logging;
using CityWalk.Engine.Media;

namespace CityWalk.Engine.Tests.Media;

/// <summary>Needs ffmpeg (scripts/setup.sh installs it); the clips are made per test in a temp folder.</summary>
public sealed class VideoPlayerTests : IDisposable
{
    private readonly string m_Dir = Directory.CreateTempSubdirectory("citywalk-video-").FullName;
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => Directory.Delete(m_Dir, recursive: true);

    /// <summary>
    /// Writes a 64 by 48 test pattern whose content changes over time. Seconds times rate gives the
    /// frame count, so 1.0 at 10 makes ten frames.
    /// </summary>
    private string MakeClip(string name, double seconds, int rate)
    {
        var path = Path.Combine(m_Dir, name);
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        // The duration is formatted with the invariant culture, since a decimal comma would not be
        // read as a number by ffmpeg.
        foreach (var a in new[] { "-v", "error", "-y", "-f", "lavfi", "-i", $"testsrc=size=64x48:rate={rate}", "-t", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "-c:v", "mpeg4", "-pix_fmt", "yuv420p", path })
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        // Errors are read to the end before waiting, because a full pipe would block ffmpeg and
        // the wait would never return.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"ffmpeg could not make the test clip: {err}");
        return path;
    }

    /// <summary>
    /// The address is set before the frame step, so the component goes through its first frame with
    /// it in place.
    /// </summary>
    private VideoPlayer Player(string url)
    {
        var go = new GameObject(m_Host.Engine.SceneManager.activeScene, "video");
        var player = go.AddComponent<VideoPlayer>();
        player.url = url;
        m_Host.Step();
        return player;
    }

    // Probing and decoding run in ffmpeg beside the engine; frames step until their answer is posted back.
    private void StepUntil(Func<bool> condition, string what, int seconds = 20)
    {
        // The limit is in real time, not frames, as the work happens in another process.
        var deadline = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(deadline.Elapsed.TotalSeconds < seconds, $"Waited {seconds} s for {what}");
            m_Host.Step();
            // Checked again after the step so that a satisfied condition does not cost an extra
            // wait.
            if (!condition())
            {
                // Sleeps up to 5 ms, or less if work is queued for the main thread, instead of
                // racing through empty frames.
                SpinWait.SpinUntil(() => m_Host.Engine.MainThreadQueue.PendingCount > 0, 5);
            }
        }
    }

    [Fact]
    public void PreparesWithSizeRateAndLengthThenPlaysChangingFramesToTheEnd()
    {
        var player = Player(MakeClip("clip.mp4", 1.0, 10));
        var prepared = 0;
        var ended = 0;
        player.prepareCompleted += _ => prepared++;
        player.loopPointReached += _ => ended++;
        // An unexpected player error fails the test with its own message instead of a later
        // timeout.
        player.errorReceived += (_, e) => Assert.Fail(e);

        player.Prepare();
        StepUntil(() => player.isPrepared, "prepareCompleted");
        Assert.Equal(1, prepared);
        Assert.Equal((64, 48, 10.0, 10L), (player.width, player.height, player.frameRate, player.frameCount));
        Assert.Equal(1.0, player.length, 2);
        Assert.Equal((64, 48), (player.texture!.width, player.texture.height));

        player.Play();
        StepUntil(() => player.frame >= 0, "the first frame");
        // The pixels are copied, because later frames overwrite the texture that is being
        // compared.
        var first = player.texture.Pixels.ToArray();
        StepUntil(() => player.frame >= 5, "frame 5");
        Assert.False(first.AsSpan().SequenceEqual(player.texture.Pixels), "the picture did not change between frame 0 and 5");
        // Frame 5 at ten frames per second starts at 0.5 s, and the clip ends at 1.0 s.
        Assert.InRange(player.time, 0.5, 1.0);

        StepUntil(() => !player.isPlaying, "the end of the video");
        Assert.Equal(1, ended);
        // Frames count from zero, so the last of ten is 9, and it stays current after the end.
        Assert.Equal(9, player.frame);
    }

    [Fact]
    public void PlayBeforePrepareStartsWhenReadyAndFillsTheTarget()
    {
        var player = Player(MakeClip("clip.mp4", 0.5, 10));
        using var target = new RenderTexture(32, 24, 0);
        player.targetTexture = target;
        // Starts at -1 so that a start event that never came is told apart from a frame number.
        var startedAt = -1;
        player.started += _ => startedAt = m_Host.frameCount;

        // Play is called without Prepare, so the player has to prepare itself and start once
        // ready.
        player.Play();
        StepUntil(() => player.isPlaying && target.HasCpuPixels, "a frame in the target");
        Assert.True(startedAt > 0);
        // With a target set, the player's texture has the target's size, not the clip's 64 by 48.
        Assert.Equal((32, 24), (player.texture!.width, player.texture.height));
    }

    [Fact]
    public void LoopingStartsAgainAndReportsEachEnd()
    {
        var player = Player(MakeClip("clip.mp4", 0.3, 10));
        player.isLooping = true;
        var ends = 0;
        player.loopPointReached += _ => ends++;
        player.Play();
        // Two ends are awaited, since one would not show that the clip really ran again.
        StepUntil(() => ends >= 2, "two loop points");
        Assert.True(player.isPlaying);
    }

    [Fact]
    public void StopRewindsToTheFirstFrame()
    {
        var player = Player(MakeClip("clip.mp4", 1.0, 10));
        player.Play();
        StepUntil(() => player.frame >= 3, "frame 3");
        player.Stop();
        // Frame -1 means that no frame is showing, which is why other tests wait for frame >= 0.
        Assert.Equal((-1L, 0.0, false), (player.frame, player.time, player.isPlaying));
        player.Play();
        StepUntil(() => player.frame >= 0, "the first frame again");
        Assert.Equal((0L, 0.0), (player.frame, player.time));
    }

    [Fact]
    public void WithoutFfmpegPrepareReportsOneClearErrorInsteadOfCrashing()
    {
        // The locator is replaced before preparing, and its search path does not exist, so ffmpeg
        // cannot be found even where it is installed.
        m_Host.Engine.Ffmpeg = new FfmpegLocator(searchPath: Path.Combine(m_Dir, "nothing-here"));
        var player = Player(Path.Combine(m_Dir, "any.mp4"));
        var errors = new List<string>();
        player.errorReceived += (_, e) => errors.Add(e);

        player.Prepare();
        m_Host.Step();

        // The list must hold exactly one message, so a repeated report would fail as well.
        Assert.Equal([FfmpegLocator.NotFoundMessage], errors);
        Assert.Single(m_Host.LogSink.entries, e => e.level == LogLevel.Error && e.message.Contains("ffmpeg not found"));
        Assert.False(player.isPrepared);
    }

    public static TheoryData<string, string> BadSources => new()
    {
        { "missing.mp4", "does not exist" },
        { "ftp://example.invalid/a.mp4", "unsupported scheme" },
        { "", "no url" },
    };

    [Theory]
    [MemberData(nameof(BadSources))]
    public void BadSourcesAreReportedNotRun(string url, string expected)
    {
        // Only the plain file name is placed in the temp folder; the address with a scheme and the
        // empty one must reach the player unchanged.
        var player = Player(url.Contains("://") || url.Length == 0 ? url : Path.Combine(m_Dir, url));
        string? error = null;
        player.errorReceived += (_, e) => error = e;
        player.Prepare();
        // No frame is stepped after Prepare, so these errors must be raised during the call
        // itself.
        Assert.Contains(expected, error);
    }

    [Fact]
    public void AFileThatIsNotAVideoFailsInPreparation()
    {
        var path = Path.Combine(m_Dir, "fake.mp4");
        // The file exists, so it passes the check for missing files and fails only once ffmpeg
        // reads it, hence the stepping below.
        File.WriteAllText(path, "not a video");
        var player = Player(path);
        string? error = null;
        player.errorReceived += (_, e) => error = e;
        player.Prepare();
        StepUntil(() => error is not null, "errorReceived");
        Assert.Contains("could not be prepared", error);
        Assert.False(player.isPrepared);
    }
}
