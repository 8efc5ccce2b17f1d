namespace CityWalk.Engine.Raylib;

/// <summary>Whether a window can be opened here at all, asked before raylib tries.</summary>
public static class DisplayProbe
{
    /// <summary>Null when a display is available, else why not.</summary>
    public static string? WhyNoDisplay()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var x11 = Environment.GetEnvironmentVariable("DISPLAY");
            var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
            if (string.IsNullOrEmpty(x11) && string.IsNullOrEmpty(wayland))
            {
                return "no display: DISPLAY is not set (run under scripts/with-display.sh for a virtual one)";
            }
            if (!string.IsNullOrEmpty(x11) && string.IsNullOrEmpty(wayland) && !X11SocketExists(x11))
            {
                return $"no display: the X server {x11} is not running";
            }
        }
        return null;
    }

    private static bool X11SocketExists(string display)
    {
        // ":N" or ":N.S" is a local server with a socket; a host name before the colon is remote, assume it is there.
        var colon = display.LastIndexOf(':');
        if (colon < 0)
        {
            return false;
        }
        if (colon > 0 && display[..colon] is not ("localhost" or "unix"))
        {
            return true;
        }
        var number = display[(colon + 1)..].Split('.')[0];
        return File.Exists($"/tmp/.X11-unix/X{number}") || Directory.Exists("/tmp/.X11-unix") && File.Exists($"/tmp/.X{number}-lock");
    }
}
