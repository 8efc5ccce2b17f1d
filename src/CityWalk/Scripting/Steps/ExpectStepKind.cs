/*
 * Parsing yields a condition and a negation flag; running evaluates the condition once and throws
 * when the result is not the wanted one.
 */
namespace CityWalk.Scripting.Steps;

/// <summary>expect [not] CONDITION: checks the condition now, without letting time pass.</summary>
public sealed class ExpectStepKind : IStepKind
{
    public string Keyword => "expect";

    public string Syntax => "expect [not] CONDITION";

    public IScriptStep Parse(StepArguments args)
    {
        var negated = args.TryWord("not");
        return new Step(args.Condition(), negated);
    }

    private sealed record Step(IScriptCondition condition, bool negated) : IScriptStep
    {
        public void Run(ScriptContext context)
        {
            // Equal values mean failure: a plain expect has negated false, so a condition that
            // doesn't hold gives false == false and throws.
            if (condition.Holds(context) == negated)
            {
                throw new StepFailedException(negated
                    ? $"expected not {condition.Description}, but it is"
                    : $"expected {condition.Description}, but saw {condition.Observed(context)}");
            }
        }
    }
}
