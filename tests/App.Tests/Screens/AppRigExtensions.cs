using CityWalk.Engine;
using CityWalk.Engine.UI;

namespace CityWalk.App.Tests.Screens;

/// <summary>What the scenario tests look at and do on the map scene, in the visitor's terms.</summary>
internal static class AppRigExtensions
{
    private const int SlideFrames = 24;

    public static PopupController Popups(this AppRig rig) => rig.App.popups.controller;

    /// <summary>The text of the message or question on screen; null when neither shows.</summary>
    public static string? Message(this AppRig rig)
    {
        var popups = rig.Popups();
        foreach (var dialog in new[] { popups.ConfirmCancelDialog, popups.DismissableDialog })
        {
            if (dialog is { activeSelf: true })
            {
                return dialog.GetComponentsInChildren<Text>(includeInactive: true)[0].text;
            }
        }
        return null;
    }

    public static void Confirm(this AppRig rig) => rig.Tap("Popups/ConfirmCancelDialog/Card/ConfirmButton");

    public static void Dismiss(this AppRig rig) => rig.Tap("Popups/DismissableDialog/Card/DismissButton");

    public static GameObject Marker(this AppRig rig, int startingPointId) =>
        rig.Map.controller._spMarkerMapping.First(m => m.Key.id == startingPointId).Value;

    /// <summary>Taps a starting point's marker where it lies on the screen, and lets the panel slide.</summary>
    public static void TapMarker(this AppRig rig, int startingPointId)
    {
        var marker = rig.Marker(startingPointId);
        rig.Step();
        var shape = marker.transform.GetChild(marker.transform.GetChild(0).gameObject.activeSelf ? 0 : 1).GetComponent<Graphic>()!;
        rig.Ui.TapAt(shape.screenRect.center);
        rig.Step(SlideFrames);
    }

    public static void Slide(this AppRig rig) => rig.Step(SlideFrames);

    public static string Shown(this AppRig rig, string name) =>
        rig.Engine.Find(name) is { activeInHierarchy: true } shown ? shown.GetComponent<Text>()!.text : "(hidden)";

    public static bool IsShown(this AppRig rig, string name) => rig.Engine.Find(name) is { activeInHierarchy: true };

    public static void OpenMenu(this AppRig rig)
    {
        rig.Tap("MenuButton");
        rig.Slide();
    }

    /// <summary>Opens a route's detail screen from the bottom panel and waits for its cached state.</summary>
    public static void OpenDetails(this AppRig rig)
    {
        rig.Tap("RouteInfoButton");
        rig.Until(() => rig.Map.routeDetail._animator!.IsInState(PanelMachines.ROUTE_DETAILS) && !rig.Popups().IndeterminateDialog!.activeSelf);
    }

    public static List<string> ListedRoutes(this AppRig rig) =>
        rig.Map.routeList._nameButtonMapping.Where(e => e.Value.activeSelf).Select(e => e.Key).OrderBy(n => n, StringComparer.Ordinal).ToList();
}
