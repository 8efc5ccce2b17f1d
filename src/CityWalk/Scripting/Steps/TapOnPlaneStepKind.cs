namespace CityWalk.Scripting.Steps;

/// <summary>tap on plane: taps the point nearest the middle of the screen where a detected plane shows.</summary>
public sealed class TapOnPlaneStepKind : IStepKind
{
    public string Keyword => "tap on plane";

    public string Syntax => "tap on plane";

    public IScriptStep Parse(StepArguments args) => new Step();

    private sealed record Step : IScriptStep
    {
        public void Run(ScriptContext context)
        {
            context.Ui.TapAt(new ARScriptView(context).PointOnPlane());
            context.Frame();
        }
    }
}
