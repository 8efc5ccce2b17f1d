using CityWalk.Scripting;

namespace CityWalk.EndToEnd.Tests.Scripting.Steps;

/// <summary>A step kind defined outside the app, as another part of the code base adds one.</summary>
public sealed class ShakeStepKind : IStepKind
{
    public string Keyword => "shake phone";

    public string Syntax => "shake phone TIMES";

    public IScriptStep Parse(StepArguments args) => new Shake(args.Integer("the number of shakes", 1));

    public sealed record Shake(int times) : IScriptStep
    {
        public void Run(ScriptContext context) => context.Frame();
    }
}
