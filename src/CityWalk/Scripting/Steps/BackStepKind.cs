using CityWalk.Engine.Input;

namespace CityWalk.Scripting.Steps;

/// <summary>back: presses the phone's back button, which reaches the app as the Escape key.</summary>
public sealed class BackStepKind : IStepKind
{
    public string Keyword => "back";

    public string Syntax => "back";

    public IScriptStep Parse(StepArguments args) => new Step();

    private sealed record Step : IScriptStep
    {
        public void Run(ScriptContext context) => context.Ui.Press(Key.Escape);
    }
}
