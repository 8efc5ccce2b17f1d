/*
 * Parses a wait into one of two steps: Seconds hands a duration to the context's RunFor, while
 * Frames runs an exact number of frames whatever time they take.
 */
using System.Globalization;

namespace CityWalk.Scripting.Steps;

/// <summary>wait 2 s | wait 30 frames: lets app time pass.</summary>
public sealed class WaitStepKind : IStepKind
{
    public string Keyword => "wait";

    public string Syntax => "wait N s | wait N frames";

    public IScriptStep Parse(StepArguments args)
    {
        // Handles a number and unit written as one word, such as 2s; in "2 s" the first word is 2,
        // so the unit is read further down.
        if (args.Peek is { quoted: false } t && t.text.EndsWith('s'))
            return new Seconds(args.Seconds("the time to wait"));
        var count = args.Number("the time to wait", 0);
        if (args.TryWord("frames") || args.TryWord("frame"))
        {
            // Checked before the cast to int, which would cut 2.5 to 2; NaN fails too, being
            // unequal to itself.
            if (count != Math.Floor(count) || count > int.MaxValue)
                throw new ScriptSyntaxException(string.Create(CultureInfo.InvariantCulture, $"wait: the number of frames must be a whole number up to {int.MaxValue}, not {count}"));
            return new Frames((int)count);
        }
        if (args.TryWord("s") || args.TryWord("seconds") || args.TryWord("second"))
            return new Seconds(count);
        throw new ScriptSyntaxException("wait: expected 's' or 'frames' after the number");
    }

    private sealed record Seconds(double seconds) : IScriptStep
    {
        public void Run(ScriptContext context) => context.RunFor(seconds);
    }

    private sealed record Frames(int frames) : IScriptStep
    {
        public void Run(ScriptContext context)
        {
            for (var i = 0; i < frames; i++)
                context.Frame();
        }
    }
}
