/*
 * Builds the object tree a treasure chest controller needs and wires its references by hand. Build
 * returns the controller together with the list that receives the rows and the drawer that holds
 * everything, so callers can inspect both. The chest and its rows share the given container, and
 * rows raise their pushes on the given event.
 */
using CityWalk.Engine;
using CityWalk.Engine.Animation;
using CityWalk.Engine.Media;
using CityWalk.Engine.UI;
using Generics.Events;

namespace CityWalk.App.Tests.Navigation;

/// <summary>A treasure chest on its own canvas: the drawer, its list of two-slot rows (labels start as "?") and the finish screen.</summary>
internal static class ChestFixture
{
    public static (TreasureChestController chest, Transform list, GameObject drawer) Build(GameEngine engine, TovoContainer container, GameEvent push)
    {
        var canvas = UiFactory.CreateCanvas(engine, "ChestScreens");
        var drawer = UiFactory.CreatePanel(canvas.transform, "TreasureChest", Color32.White).gameObject;
        var list = UiFactory.CreateRect(drawer.transform, "List");
        var finished = UiFactory.CreatePanel(drawer.transform, "TreasureHuntFinished", Color32.White);
        var chest = drawer.AddComponent<TreasureChestController>();
        chest.container = container;
        chest.navPanelParent = list;
        chest.TreasureHuntFinished = finished.gameObject;
        chest.TreasureHuntFinishedText = UiFactory.CreateText(finished.transform, "FinishedText", "");
        var animator = drawer.AddComponent<Animator>();
        var machine = new AnimatorController("chest");
        // The chest's open state is written to this parameter, so the controller must declare it
        // under the same name and as a Bool.
        machine.AddParameter(TreasureChestController.OPEN, AnimatorControllerParameterType.Bool);
        animator.runtimeAnimatorController = machine;
        chest.animator = animator;
        // The lambda builds a row for each instance made from the template, so rows never share
        // images, texts or buttons.
        chest.navDuoPanelTemplate = new Prefab("Row", row =>
        {
            var duo = row.AddComponent<DuoPanelController>();
            duo.container = container;
            duo.OnPush = push;
            // Image, text and button with the same index form one slot. The "?" lets a test tell a
            // slot that still has its starting label from one that was filled in.
            for (var i = 0; i < 2; i++)
            {
                duo.poiImages[i] = new GameObject("Image" + i, row.transform).AddComponent<RawImage>();
                duo.poiText[i] = UiFactory.CreateText(row.transform, "Text" + i, "?");
                duo.poiButtons[i] = UiFactory.CreateButton(row.transform, "Button" + i, "");
            }
        });
        return (chest, list, drawer);
    }
}
