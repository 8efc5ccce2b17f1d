using CityWalk.Engine.Raylib;

namespace CityWalk.Commands;

/// <summary>
/// `citywalk`: the phone in its window with the device simulator beside it, running the app (on
/// the embedded demo service unless --api-url names another).
/// </summary>
public static class WindowCommand
{
    public static int Run(string[] args)
    {
        if (ScriptCommand.IsRequested(args))
        {
            return ScriptCommand.Run(args, headless: false);
        }
        if (AppLaunchOptions.Parse(args, headless: false, out var error) is not { } options)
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
            return AppRunner.RunInWindow(host, options);
        }
    }
}
