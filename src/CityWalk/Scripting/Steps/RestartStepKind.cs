namespace CityWalk.Scripting.Steps;

/// <summary>restart: quits the app and starts it again on the same phone, keeping what it stored, its position and its network.</summary>
public sealed class RestartStepKind : IStepKind
{
    public string Keyword => "restart";

    public string Syntax => "restart";

    public IScriptStep Parse(StepArguments args) => new Step();

    private sealed record Step : IScriptStep
    {
        public void Run(ScriptContext context) => context.Host.RestartApp();
    }
}
