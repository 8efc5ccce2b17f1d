/*
 * Feeds FrameStats timestamps in seconds with per-frame splits in milliseconds, and checks its
 * figures and text lines.
 */
using CityWalk.Engine.Timing;

namespace CityWalk.Engine.Tests.Timing;

public class FrameStatsTests
{
    [Fact]
    public void The_frame_rate_counts_the_frames_of_the_last_second_and_the_split_is_the_recent_mean()
    {
        var stats = new FrameStats();
        // Two seconds at 30 fps, each frame 1 ms update, 2 ms draw, 3 ms present, then one slow frame.
        for (var i = 0; i < 60; i++)
            stats.Add(i / 30.0, new FrameSplit(1, 2, 3));
        stats.Add(60 / 30.0, new FrameSplit(10, 20, 30));

        // Frames after 1.0 s up to 2.0 s count, i = 31 to 60, which makes 30.
        Assert.Equal(30, stats.FramesPerSecond);
        Assert.Equal(61, stats.Frames);
        var recent = stats.Recent;
        // Covers 60 of the 61 frames: 59 of 6 ms and the slow one, 414 / 60 = 6.9.
        Assert.Equal((59 * 6 + 60) / 60.0, recent.Busy, 6);
        Assert.Equal("30 fps · 6.9 ms: update 1.2, draw 2.3, present 3.5", stats.RecentLine());
        // The summary averages all 61 frames instead: 420 / 61 = 6.89.
        Assert.Equal("frames: 61, last second 30 fps; per frame 6.89 ms (update 1.15, draw 2.30, present 3.44), slowest 60.00 ms", stats.Summary());
    }

    [Fact]
    public void Before_any_frame_there_is_nothing_to_show()
    {
        var stats = new FrameStats();
        Assert.Equal(0, stats.FramesPerSecond);
        Assert.Equal(default, stats.Recent);
        Assert.Equal("frames: none", stats.Summary());
    }
}
