using CityWalk.Engine.Raylib;

namespace CityWalk.Commands;

/// <summary>
/// `citywalk`: the phone in its window with the device simulator beside it. The phone's screen is
/// empty until the app's scenes are wired in.
/// </summary>
public static class WindowCommand
{
    public static int Run(string[] args)
    {
        if (!WindowCommandLine.TryParse(args, out var screenshot, out var frames, out var error))
        {
            Console.Error.WriteLine($"citywalk: {error}");
            return 2;
        }
        if (!WindowHost.TryOpen(new WindowOptions(), null, out var host, out error))
        {
            Console.Error.WriteLine($"citywalk: cannot open the window: {error}");
            return 1;
        }
        using (host)
        {
            host!.Engine.Log.Log("CityWalk started; simulator keys: F2 network, F3 turn, F4 camera, F5 walk, F9 screenshot");
            host.Run(screenshot is null ? null : frames ?? 10);
            if (screenshot is not null)
            {
                host.SaveScreenshot(screenshot);
            }
            return 0;
        }
    }
}
