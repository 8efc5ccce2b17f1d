/*
 * Turns the wording of a turn step into a device orientation while the script is parsed, so
 * running the step only sets that value and advances one frame.
 */
using CityWalk.Engine.Device;

namespace CityWalk.Scripting.Steps;

/// <summary>turn landscape left: holds the phone another way up; the screen turns with it.</summary>
public sealed class TurnStepKind : IStepKind
{
    public string Keyword => "turn";

    public string Syntax => "turn portrait|upside down|landscape left|landscape right|face up|face down";

    /// <summary>
    /// Syntax repeats these wordings by hand, so change both together.
    /// </summary>
    public IScriptStep Parse(StepArguments args) => new Step(args.Choice("the orientation",
        [("portrait", DeviceOrientation.Portrait), ("upside down", DeviceOrientation.PortraitUpsideDown),
         ("landscape left", DeviceOrientation.LandscapeLeft), ("landscape right", DeviceOrientation.LandscapeRight),
         ("face up", DeviceOrientation.FaceUp), ("face down", DeviceOrientation.FaceDown)]));

    private sealed record Step(DeviceOrientation orientation) : IScriptStep
    {
        public void Run(ScriptContext context)
        {
            context.Device.SetOrientation(orientation);
            // Gives the app a frame in the new orientation before the next step runs.
            context.Frame();
        }
    }
}
