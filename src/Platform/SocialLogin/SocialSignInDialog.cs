/*
 * Builds a consent screen in code and reports the user's choice through a callback. Show creates a
 * new canvas with its texts and two buttons, wires the buttons and returns the root at once,
 * without waiting for an answer. Both buttons lead to one local function that shares the root, the
 * callback and a flag with them, and that function ends the dialog. Nothing is kept in static
 * state, so each call makes an independent dialog.
 */
using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.Media;
using CityWalk.Engine.UI;

namespace CityWalk.Platform.SocialLogin;

/// <summary>
/// The simulated SDK's own sign-in screen, above every app layer: who will be signed in, what the
/// app asks to read, and "Continue" / "Cancel". It lives in the persistent scene until answered.
/// </summary>
public static class SocialSignInDialog
{
    /// <summary>
    /// These three constants become the names of the root and button objects, so changing one
    /// breaks a lookup by that name.
    /// </summary>
    public const string NAME = "SocialSignInDialog";
    public const string CONTINUE = "SocialSignInContinue";
    public const string CANCEL = "SocialSignInCancel";

    /// <summary>Above the app's popups and overlays, as a platform screen is.</summary>
    public const int SORTING_ORDER = 2000;

    private static readonly Color32 Brand = new(24, 119, 242);
    /// <summary>
    /// Layout size in canvas units; the header's width of 540 spans it exactly, so the two must
    /// change together.
    /// </summary>
    private static readonly Vector2 Reference = new(540, 960);

    /// <summary>Shows the dialog; <paramref name="onAnswer"/> gets true for continue, false for cancel, once.</summary>
    public static GameObject Show(GameEngine engine, SocialIdentity identity, IReadOnlyList<string> permissions, Action<bool> onAnswer)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(identity);
        ArgumentNullException.ThrowIfNull(onAnswer);
        // The buttons get clicks through the event system, so one has to exist before the dialog
        // can be answered.
        UiFactory.EnsureEventSystem(engine);
        var root = new GameObject(engine.SceneManager.persistentScene, NAME);
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = SORTING_ORDER;
        root.AddComponent<CanvasScaler>().referenceResolution = Reference;

        var backdrop = UiFactory.CreateImage(root.transform, "Backdrop", new Color32(240, 242, 245));
        backdrop.rectTransform.Stretch();
        var header = UiFactory.CreateImage(root.transform, "Header", Brand, new Vector2(540, 110));
        header.rectTransform.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(540, 110));
        var title = UiFactory.CreateText(header.transform, "Title", "Sign in", 34, TextAnchor.MiddleCenter);
        title.rectTransform.Stretch();
        title.color = Color32.White;

        // From here down, blocks are placed from the top centre with negative y going down. The
        // two buttons are 80 high and 100 apart, which leaves 20 units between them.
        var who = UiFactory.CreateText(root.transform, "Identity", $"Continue as {identity.name}?\n{identity.email}", 28,
            TextAnchor.MiddleCenter, new Vector2(480, 140));
        who.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -200), new Vector2(480, 140));
        // Permission names are made readable by turning underscores into spaces, so "user_friends"
        // is shown as "user friends".
        var asks = UiFactory.CreateText(root.transform, "Permissions",
            "The app will receive: " + string.Join(", ", permissions.Select(p => p.Replace('_', ' '))), 22,
            TextAnchor.MiddleCenter, new Vector2(480, 90));
        asks.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -340), new Vector2(480, 90));
        asks.color = new Color32(96, 103, 112);

        // Captured by both button handlers; it is what limits the callback to one call.
        var answered = false;
        void Answer(bool accepted)
        {
            if (answered)
            {
                return;
            }
            // Set before the callback runs, so a second click, or one raised from inside the
            // callback, returns early. The root is handed to Destroy first, so the dialog is
            // already dismissed even if the callback throws.
            answered = true;
            engine.Destroy(root);
            onAnswer(accepted);
        }

        var proceed = UiFactory.CreateButton(root.transform, CONTINUE, "Continue", new Vector2(440, 80), Brand);
        proceed.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -480), new Vector2(440, 80));
        proceed.GetComponentInChildren<Text>()!.color = Color32.White;
        proceed.onClick.AddListener(() => Answer(true));
        var cancel = UiFactory.CreateButton(root.transform, CANCEL, "Cancel", new Vector2(440, 80), Color32.White);
        cancel.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -580), new Vector2(440, 80));
        cancel.onClick.AddListener(() => Answer(false));
        return root;
    }
}
