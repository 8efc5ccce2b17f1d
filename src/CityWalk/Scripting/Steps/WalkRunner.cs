using System.Globalization;
using CityWalk.Engine.Device;

namespace CityWalk.Scripting.Steps;

/// <summary>Walks the phone along a path and runs frames until it has arrived, as the walk steps do.</summary>
public static class WalkRunner
{
    public static void Walk(ScriptContext context, IReadOnlyList<GeoPoint> path, double speed)
    {
        ArgumentNullException.ThrowIfNull(context);
        var walk = new ScriptedWalk(path, speed);
        context.Device.StartWalk(walk);
        // The walk's last fix falls due after its duration; a second more covers the frame it lands in.
        if (!context.WaitUntil(() => context.Device.walk != walk, walk.duration + 1))
        {
            throw new StepFailedException(string.Create(CultureInfo.InvariantCulture,
                $"the walk of {walk.length:0} m did not end within {walk.duration + 1:0.#} s"));
        }
    }
}
