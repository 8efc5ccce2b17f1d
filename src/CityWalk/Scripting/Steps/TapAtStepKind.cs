using System.Globalization;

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
            var point = new System.Numerics.Vector2(x.Resolve(size.X), y.Resolve(size.Y));
            // A finger cannot touch beside the screen: such a tap would reach nothing and pass unseen.
            if (point.X < 0 || point.Y < 0 || point.X >= size.X || point.Y >= size.Y)
            {
                throw new StepFailedException(string.Create(CultureInfo.InvariantCulture,
                    $"the point {x} {y} ({point.X:0}, {point.Y:0}) lies off the screen of {size.X:0} × {size.Y:0} pixels"));
            }
            context.Ui.TapAt(point);
        }
    }
}
