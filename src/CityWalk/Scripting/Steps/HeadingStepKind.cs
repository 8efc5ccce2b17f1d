namespace CityWalk.Scripting.Steps;

/// <summary>heading 90: turns the phone's top edge to the heading, degrees from true north clockwise.</summary>
public sealed class HeadingStepKind : IStepKind
{
    public string Keyword => "heading";

    public string Syntax => "heading DEGREES";

    public IScriptStep Parse(StepArguments args) => new Step(args.Number("the heading in degrees", -360, 360));

    private sealed record Step(double degrees) : IScriptStep
    {
        public void Run(ScriptContext context)
        {
            context.Device.SetHeading((float)degrees);
            context.Frame();
        }
    }
}
