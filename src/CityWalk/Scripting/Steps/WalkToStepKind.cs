using CityWalk.Engine.Device;

namespace CityWalk.Scripting.Steps;

/// <summary>walk to 51.9561 5.6213 [at 1.4 m/s]: walks in a straight line from where the phone is, and arrives before the next step.</summary>
public sealed class WalkToStepKind : IStepKind
{
    public string Keyword => "walk to";

    public string Syntax => "walk to LAT LON [at N m/s]";

    public IScriptStep Parse(StepArguments args)
    {
        var to = args.Position("the destination");
        return new Step(to, WalkSpeed.Parse(args));
    }

    private sealed record Step(GeoPoint to, double speed) : IScriptStep
    {
        public void Run(ScriptContext context) => WalkRunner.Walk(context, [context.Device.position, to], speed);
    }
}
