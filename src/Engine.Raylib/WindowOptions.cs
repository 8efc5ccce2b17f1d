namespace CityWalk.Engine.Raylib;

/// <summary>How the window opens.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "CityWalk";

    /// <summary>Phone screen size in portrait, in screen pixels (what the UI lays out against).</summary>
    public int ScreenWidth { get; init; } = 540;

    public int ScreenHeight { get; init; } = 960;

    public int WindowWidth { get; init; } = 1280;

    public int WindowHeight { get; init; } = 880;

    /// <summary>Width of the device simulator panel beside the phone; 0 hides it.</summary>
    public int PanelWidth { get; init; } = 380;

    /// <summary>Frame-rate cap; 0 runs unthrottled (benchmarks).</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>
    /// 4× multisampling of the window. Off by default: the window mostly copies pictures (the
    /// phone's screen, the panel), its one large curve, the phone's frame, is smoothed when its
    /// picture is made, and on a software rasteriser multisampling costs about as much as the
    /// rest of the frame.
    /// </summary>
    public bool Multisample { get; init; }

    /// <summary>Wait for the display's refresh when swapping; off for benchmarks.</summary>
    public bool VSync { get; init; } = true;

    /// <summary>A TTF to use instead of the system's DejaVu Sans.</summary>
    public string? FontPath { get; init; }

    /// <summary>Keep the window off screen (tests and screenshots on a virtual display still draw normally).</summary>
    public bool Hidden { get; init; }
}
