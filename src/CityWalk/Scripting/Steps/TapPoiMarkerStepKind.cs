/*
 * Finds a spawned route marker by the number written on it, picks the child graphic that is
 * showing, and taps the centre of its screen rectangle.
 */
using System.Globalization;
using CityWalk.Engine.UI;

namespace CityWalk.Scripting.Steps;

/// <summary>tap marker of poi 3: taps the numbered marker of a POI of the route being walked.</summary>
public sealed class TapPoiMarkerStepKind : IStepKind
{
    public string Keyword => "tap marker of poi";

    public string Syntax => "tap marker of poi NUMBER";

    public IScriptStep Parse(StepArguments args)
    {
        var number = args.Integer("the POI's number", 0);
        args.End();
        return new Step(number);
    }

    private sealed record Step(int number) : IScriptStep
    {
        public void Run(ScriptContext context)
        {
            var label = number.ToString(CultureInfo.InvariantCulture);
            // Compares text, so 3 matches "3" but not "03". Markers inactive in the hierarchy are
            // skipped, yet a label on a hidden child still counts; the first match wins.
            var marker = context.Session.App.map.controller._spawnedRouteObjects
                .FirstOrDefault(m => m.activeInHierarchy && m.GetComponentInChildren<Text>(includeInactive: true)?.text == label)
                ?? throw new StepFailedException($"the map shows no marker of POI {number}; start a route first");
            // Takes child 0 when it is switched on, otherwise child 1, so the marker's child order
            // matters here.
            var shown = marker.transform.GetChild(marker.transform.GetChild(0).gameObject.activeSelf ? 0 : 1).GetComponent<Graphic>()
                ?? throw new StepFailedException($"the marker of POI {number} has nothing to tap");
            context.Ui.TapAt(shown.screenRect.center);
        }
    }
}
