using CityWalk.Engine;
using CityWalk.Engine.Events;
using CityWalk.Platform.Localization;

/// <summary>The treasure hunt's stop button: asks first, then raises <see cref="onStopRoute"/>, which the scene wires to every stop.</summary>
public class RouteController : Behaviour
{
    public EngineEvent onStopRoute = new();
    public LocalizationStore? localization;

    public void onStopRouteClick()
    {
        var question = (localization?.GetTranslation("stop_treasure_hunt") ?? "stop_treasure_hunt").StripHtml();
        PopupController.populateConfirmCancel(PopupType.MessageConfirmCancel, question, confirmed =>
        {
            if (confirmed)
            {
                onStopRoute.Invoke();
            }
        });
    }
}
