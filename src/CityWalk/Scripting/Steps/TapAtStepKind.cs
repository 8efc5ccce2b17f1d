namespace CityWalk.Scripting.Steps;

/// <summary>tap at 50% 90%: taps a point of the screen, in pixels from the top-left corner or in % of the screen.</summary>
public sealed class TapAtStepKind : IStepKind
{
    public string Keyword => "tap at";

    public string Syntax => "tap at X Y";

    public IScriptStep Parse(StepArguments args) => new Step(args.Length("x"), args.Length("y"));

    private sealed record Step(ScreenLength x, ScreenLength y) : IScriptStep
    {
        public void Run(ScriptContext context)
        {
            var size = context.ScreenSize;
            context.Ui.TapAt(new System.Numerics.Vector2(x.Resolve(size.X), y.Resolve(size.Y)));
        }
    }
}
