using CityWalk.Engine.Raylib;

namespace CityWalk.Window.Tests;

/// <summary>
/// A test that needs a real window. Without a display it is skipped on a developer's machine, but
/// under CI (CI set) it runs and fails, so a broken virtual display cannot pass unnoticed.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (SkipReason() is { } reason)
        {
            Skip = reason;
        }
    }

    public static string? SkipReason()
    {
        var noDisplay = DisplayProbe.WhyNoDisplay();
        var ci = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"));
        return noDisplay is not null && !ci ? $"{noDisplay}; run ./test.sh for a virtual display" : null;
    }
}
