/*
 * Starts citywalk.dll under `dotnet` as a child process and judges it by its exit code, its
 * printed output and the PNG file it leaves. Citywalk runs one command line to its end and hands
 * back the first two; where the content of a picture matters, the test reads pixels from the saved
 * file. Pictures go under m_Dir, a temporary folder made for each test instance and deleted by
 * Dispose. A good run must exit with 0, an unwritable picture with 1 and a bad switch with 2.
 */
using System.Diagnostics;
using CityWalk.Engine.Media;

namespace CityWalk.Window.Tests;

/// <summary>Runs the real program: it opens its own window, so these run in a child process.</summary>
[Collection(WindowCollection.Name)]
public sealed class GalleryCommandTests : IDisposable
{
    private readonly string m_Dir = Directory.CreateTempSubdirectory("citywalk-gallery-").FullName;

    public void Dispose() => Directory.Delete(m_Dir, recursive: true);

    /// <summary>
    /// The returned text is all of standard output followed by all of standard error, so the order
    /// of lines across the two streams is lost.
    /// </summary>
    private static (int exit, string output) Citywalk(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "citywalk.dll"));
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read to its end.
        // Reading them one after the other could deadlock: the child blocks once the unread pipe
        // is full.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        // ExitCode can be read only after the process has ended. On a timeout the whole process
        // tree is killed, so no window outlives the test.
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("citywalk did not exit within a minute");
        }
        return (p.ExitCode, output + err.Result);
    }

    [WindowFact]
    public void TheGalleryOpensRendersAScreenshotAndClosesCleanly()
    {
        // The "shots" folder does not exist yet, so the run has to create it.
        var file = Path.Combine(m_Dir, "shots", "gallery.png");
        var (exit, output) = Citywalk("--gallery", "--screenshot", file, "--frames", "5");

        Assert.True(exit == 0, output);
        Assert.Contains("after 5 frames", output);
        using var shot = Texture2D.FromFile(file);
        Assert.Equal((540, 960), (shot.width, shot.height));
        var colours = new HashSet<Color32>();
        // Each third pixel both ways is enough to tell a drawn screen from a blank one: 180 x 320
        // samples, where a blank picture would give a single colour.
        for (var y = 0; y < shot.height; y += 3)
        {
            for (var x = 0; x < shot.width; x += 3)
            {
                colours.Add(shot.GetPixel(x, y));
            }
        }
        Assert.True(colours.Count > 50, $"the screenshot has only {colours.Count} colours: it looks blank");
        // The header bar is the accent colour, the icon card below it white.
        Assert.Equal(new Color32(0, 122, 204), shot.GetPixel(5, 5));
        Assert.Equal(Color32.White, shot.GetPixel(30, 100));
    }

    [WindowFact]
    public void A_picture_that_cannot_be_written_is_reported_in_one_line_and_fails_the_run()
    {
        // Under a regular file no folder can be made, whoever runs the test.
        var blocker = Path.Combine(m_Dir, "a-file");
        File.WriteAllText(blocker, "");
        var file = Path.Combine(blocker, "picture.png");
        // Three switches that lead to a saved picture, each of which must fail with the same
        // message.
        string[][] runs =
        [
            ["--gallery", "--screenshot", file, "--frames", "2"],
            ["--ar-sandbox", "--screenshot", file, "--frames", "2"],
            ["--screenshot-window", file, "--frames", "2", "--data-dir", Path.Combine(m_Dir, "phone")],
        ];
        foreach (var run in runs)
        {
            var (exit, output) = Citywalk(run);

            Assert.True(exit == 1, $"{run[0]}: {output}");
            Assert.Contains($"citywalk: the picture could not be saved to {file}: ", output);
            // Exit code 1 and the message are not enough: this shows that the exception was caught
            // and not left to the runtime.
            Assert.DoesNotContain("Unhandled exception", output);
        }
    }

    [WindowFact]
    public void TheEmptyPhoneOpensAndClosesToo()
    {
        var file = Path.Combine(m_Dir, "phone.png");
        var (exit, output) = Citywalk("--screenshot", file, "--frames", "2");
        Assert.True(exit == 0, output);
        Assert.True(File.Exists(file));
    }

    [WindowFact]
    public void The_whole_window_is_saved_with_the_phone_and_the_panel_and_the_stats_are_printed()
    {
        var file = Path.Combine(m_Dir, "window.png");
        var (exit, output) = Citywalk("--screenshot-window", file, "--frames", "3", "--stats", "--data-dir", Path.Combine(m_Dir, "phone"));

        Assert.True(exit == 0, output);
        // The pattern takes only digits and points in the figures, so a decimal comma from the
        // machine's culture would fail here.
        Assert.Matches(@"stats: frames: \d+, last second \d+ fps; per frame [\d.]+ ms \(update [\d.]+, draw [\d.]+, present [\d.]+\)", output);
        using var shot = Texture2D.FromFile(file);
        Assert.Equal((1280, 880), (shot.width, shot.height));
        // The simulator panel's background on the right, the window's own background on the left.
        Assert.Equal(new Color32(28, 30, 34), shot.GetPixel(1275, 870).WithAlpha(255));
        // Alpha is set to 255 before comparing, so only red, green and blue count.
        Assert.Equal(new Color32(38, 41, 46), shot.GetPixel(3, 3).WithAlpha(255));
    }

    /// <summary>
    /// A plain Theory, not a WindowFact: the run must stop at the switches with exit code 2. The
    /// last case gives --screenshot without its file name.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--screenshot")]
    public void BadSwitchesAreRefusedBeforeAWindowOpens(params string[] args)
    {
        var (exit, output) = Citywalk(["--gallery", .. args]);
        Assert.Equal(2, exit);
        Assert.Contains("citywalk:", output);
    }
}
