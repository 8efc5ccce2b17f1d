using CityWalk.Engine;
using CityWalk.Engine.Raylib;

namespace CityWalk.Commands;

/// <summary>
/// `citywalk --gallery [--screenshot FILE --frames N]`: the widget, icon and font gallery in the
/// window; with --screenshot it renders N frames (default 10), saves the phone screen and exits.
/// </summary>
public static class GalleryCommand
{
    public static int Run(string[] args)
    {
        if (!WindowCommandLine.TryParse(args, out var screenshot, out var frames, out var error))
        {
            Console.Error.WriteLine($"citywalk: {error}");
            return 2;
        }
        if (!WindowHost.TryOpen(new WindowOptions { Title = "CityWalk gallery" }, null, out var host, out error))
        {
            Console.Error.WriteLine($"citywalk: cannot open the window: {error}");
            return 1;
        }
        using (host)
        {
            GalleryScreen.Build(host!.Engine);
            if (screenshot is null)
            {
                host.Run();
                return 0;
            }
            host.Run(frames ?? 10);
            host.SaveScreenshot(screenshot);
            Console.WriteLine($"citywalk: gallery screenshot after {host.FramesRun} frames saved to {screenshot}");
            return 0;
        }
    }
}
