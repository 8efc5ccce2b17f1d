/*
 * Reads the position while parsing, so a run only hands latitude and longitude to the device.
 */
using CityWalk.Engine.Device;

namespace CityWalk.Scripting.Steps;

/// <summary>location 51.9550 5.6200: puts the phone there at once (ending a walk).</summary>
public sealed class LocationStepKind : IStepKind
{
    public string Keyword => "location";

    public string Syntax => "location LAT LON";

    public IScriptStep Parse(StepArguments args) => new Step(args.Position("the location"));

    private sealed record Step(GeoPoint at) : IScriptStep
    {
        public void Run(ScriptContext context)
        {
            context.Device.SetLocation(at.latitude, at.longitude);
            // Comes after the location is set, so the app gets a frame with it before the next
            // step.
            context.Frame();
        }
    }
}
