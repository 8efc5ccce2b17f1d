using System.Numerics;
using Quillon.PlaceablesToolkit.SimpleGestures;

namespace CityWalk.Scripting.Steps;

/// <summary>
/// drag model by DX DY [in N s] presses on the newest placed model's draggable part and moves the
/// finger; swipe model by DX [in N s] swipes sideways from its rotatable part, which turns it.
/// </summary>
public sealed class ModelGestureStepKind : IStepKind
{
    private const double DefaultSeconds = 0.5;

    public string Keyword => "model";

    public string Syntax => "model drag by DX DY [in N s] | model swipe by DX [in N s]";

    public IScriptStep Parse(StepArguments args)
    {
        var swipe = args.Choice("drag or swipe", [("drag", false), ("swipe", true)]);
        args.Word("by");
        var dx = args.Length("dx");
        var dy = swipe ? new ScreenLength(0, false) : args.Length("dy");
        var seconds = args.TryWord("in") ? args.Seconds("the time the gesture takes") : DefaultSeconds;
        return new Step(swipe, dx, dy, seconds);
    }

    private sealed record Step(bool swipe, ScreenLength dx, ScreenLength dy, double seconds) : IScriptStep
    {
        public void Run(ScriptContext context)
        {
            var view = new ARScriptView(context);
            var model = view.NewestModel();
            var start = view.PointOn(model, swipe ? ARGestureManager.RotatableTag : ARGestureManager.DraggableTag);
            var size = context.ScreenSize;
            context.Ui.DragAt(start, start + new Vector2(dx.Resolve(size.X), dy.Resolve(size.Y)), Math.Max(1, (int)Math.Round(seconds * 60)));
            context.Frame();
        }
    }
}
