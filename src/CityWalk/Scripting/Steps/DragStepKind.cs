using System.Numerics;

namespace CityWalk.Scripting.Steps;

/// <summary>
/// drag "Map" by -30% 0 [in 0.5 s]: presses on the text or element, moves by the distance (pixels or
/// % of the screen) over the time (0.3 s by default), and lifts the finger. drag from X Y to X Y too.
/// </summary>
public sealed class DragStepKind : IStepKind
{
    private const double DefaultSeconds = 0.3;

    public string Keyword => "drag";

    public string Syntax => "drag \"TEXT OR NAME\" by DX DY [in N s] | drag from X Y to X Y [in N s]";

    public IScriptStep Parse(StepArguments args)
    {
        if (args.TryWord("from"))
        {
            var (fx, fy) = (args.Length("x"), args.Length("y"));
            args.Word("to");
            var (tx, ty) = (args.Length("x"), args.Length("y"));
            return new Points(fx, fy, tx, ty, Duration(args));
        }
        var target = args.QuotedText("the text or name to drag");
        args.Word("by");
        return new From(target, args.Length("dx"), args.Length("dy"), Duration(args));
    }

    private static double Duration(StepArguments args) => args.TryWord("in") ? args.Seconds("the time the drag takes") : DefaultSeconds;

    private static int Frames(double seconds) => Math.Max(1, (int)Math.Round(seconds * 60));

    private sealed record From(string target, ScreenLength dx, ScreenLength dy, double seconds) : IScriptStep
    {
        public void Run(ScriptContext context)
        {
            var size = context.ScreenSize;
            var start = context.CenterOf(target);
            context.Ui.DragAt(start, start + new Vector2(dx.Resolve(size.X), dy.Resolve(size.Y)), Frames(seconds));
        }
    }

    private sealed record Points(ScreenLength fx, ScreenLength fy, ScreenLength tx, ScreenLength ty, double seconds) : IScriptStep
    {
        public void Run(ScriptContext context)
        {
            var size = context.ScreenSize;
            context.Ui.DragAt(new Vector2(fx.Resolve(size.X), fy.Resolve(size.Y)), new Vector2(tx.Resolve(size.X), ty.Resolve(size.Y)), Frames(seconds));
        }
    }
}
