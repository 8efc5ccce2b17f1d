namespace CityWalk.Scripting.Steps;

/// <summary>gps accuracy 50: the accuracy in metres the GPS reports with its fixes from now on.</summary>
public sealed class GpsAccuracyStepKind : IStepKind
{
    public string Keyword => "gps accuracy";

    public string Syntax => "gps accuracy METRES";

    public IScriptStep Parse(StepArguments args) => new Step(args.Number("the accuracy in metres", 0.1, 10_000));

    private sealed record Step(double metres) : IScriptStep
    {
        public void Run(ScriptContext context)
        {
            context.Device.horizontalAccuracy = (float)metres;
            context.Frame();
        }
    }
}
