using System.Numerics;

namespace CityWalk.Scripting.Steps;

/// <summary>
/// ar camera move|turn|look at ... [in N s]: moves the simulated AR camera by metres (right, up,
/// forward), turns it by degrees (right, down) or turns it to look at a world point (metres), over
/// the time given (at once by default), and waits until the move has ended.
/// </summary>
public sealed class ArCameraStepKind : IStepKind
{
    public string Keyword => "ar camera";

    public string Syntax => "ar camera move RIGHT UP FORWARD [in N s] | ar camera turn RIGHT DOWN [in N s] | ar camera look at X Y Z [in N s]";

    public IScriptStep Parse(StepArguments args)
    {
        var what = args.Choice("move, turn or look at", [("move", 0), ("turn", 1), ("look at", 2)]);
        Vector3 values = what switch
        {
            0 => new((float)args.Number("metres right"), (float)args.Number("metres up"), (float)args.Number("metres forward")),
            1 => new((float)args.Number("degrees right"), (float)args.Number("degrees down"), 0),
            _ => new((float)args.Number("x"), (float)args.Number("y"), (float)args.Number("z")),
        };
        var seconds = args.TryWord("in") ? args.Seconds("the time the move takes") : 0;
        return new Step(what, values, seconds);
    }

    private sealed record Step(int what, Vector3 values, double seconds) : IScriptStep
    {
        public void Run(ScriptContext context)
        {
            var camera = new ARScriptView(context).Simulation.camera;
            switch (what)
            {
                case 0:
                    camera.MoveBy(values, (float)seconds);
                    break;
                case 1:
                    camera.TurnBy(values.X, values.Y, (float)seconds);
                    break;
                default:
                    camera.LookAt(values, (float)seconds);
                    break;
            }
            if (!context.WaitUntil(() => !camera.isMoving, seconds + 1))
                throw new StepFailedException("the camera was still moving");
            context.Frame();
        }
    }
}
