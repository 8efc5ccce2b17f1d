using CityWalk.Engine.UI;

namespace CityWalk.Scripting.Steps;

/// <summary>tap marker of route 1: taps the map marker of the starting point a route starts at.</summary>
public sealed class TapMarkerStepKind : IStepKind
{
    public string Keyword => "tap marker of route";

    public string Syntax => "tap marker of route ID|\"NAME\"";

    public IScriptStep Parse(StepArguments args) => new Step(RouteReference.Parse(args));

    private sealed record Step(RouteReference route) : IScriptStep
    {
        public void Run(ScriptContext context)
        {
            var startingPoint = route.Find(context).route.startingpoint_id;
            var map = context.Session.App.map.controller;
            var marker = map._spMarkerMapping.FirstOrDefault(m => m.Key.id == startingPoint).Value;
            if (marker is not { activeInHierarchy: true })
            {
                throw new StepFailedException($"the map shows no marker for the starting point of route {route}");
            }
            // The marker's shape, or its custom picture when the app has its own marker.
            var shown = marker.transform.GetChild(marker.transform.GetChild(0).gameObject.activeSelf ? 0 : 1).GetComponent<Graphic>()
                ?? throw new StepFailedException($"the marker of route {route} has nothing to tap");
            // As a finger would: what lies on top of the marker (the tutorial, a panel) takes the tap instead.
            var point = shown.screenRect.center;
            var hit = context.Ui.Ui.Raycast(point);
            if (hit is null || !hit.transform.IsChildOf(marker.transform))
            {
                throw new StepFailedException($"cannot tap the marker of route {route}: "
                    + (hit is null ? "nothing there takes taps" : $"'{hit.name}' lies on top of it"));
            }
            context.Ui.TapAt(point);
        }
    }
}
