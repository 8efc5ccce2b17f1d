using System.Globalization;

namespace CityWalk.Scripting.Steps;

/// <summary>wait until text "Routes" [within 20 s]: runs until the condition holds; fails when it has not within the bound of app time.</summary>
public sealed class WaitUntilStepKind : IStepKind
{
    /// <summary>Long enough for a first start against a slow service.</summary>
    public const double DefaultBoundSeconds = 30;

    public string Keyword => "wait until";

    public string Syntax => "wait until CONDITION [within N s]";

    public IScriptStep Parse(StepArguments args)
    {
        var condition = args.Condition();
        return new Step(condition, args.TryWord("within") ? args.Seconds("the bound") : DefaultBoundSeconds);
    }

    private sealed record Step(IScriptCondition condition, double bound) : IScriptStep
    {
        public void Run(ScriptContext context)
        {
            if (!context.WaitUntil(() => condition.Holds(context), bound))
            {
                throw new StepFailedException(string.Create(CultureInfo.InvariantCulture,
                    $"waited {bound:0.###} s for {condition.Description}, but saw {condition.Observed(context)}"));
            }
        }
    }
}
