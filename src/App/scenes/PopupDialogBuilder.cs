/*
 * Creates the app's modal dialogs in code and connects their controls to one PopupController.
 * Build prepares the canvas and both controllers, then runs one method per dialog. Each of these
 * takes an empty panel and card from Dialog, fills the card with the help of Place, Message and
 * Localised, and stores the panel and, where needed, its controls on the controller. The
 * controllers must exist before the dialog methods run, since those write to them.
 */
using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.Media;
using CityWalk.Engine.UI;

using CityWalk.Platform.Localization;
using Generics.Variables;

/// <summary>
/// Builds the popup service in the persistent root scene: a canvas above every scene whose direct
/// children are the five dialog panels (dimmed backdrop, rounded card), with the
/// <see cref="PopupController"/> and the <see cref="BlockingOverlayController"/> on it.
/// Everything is made inactive; the caller activates the "Popups" object.
/// </summary>
public sealed class PopupDialogBuilder
{
    public const string POPUPS = "Popups";
    /// <summary>
    /// Well above the panorama and sandbox canvases, which use 10.
    /// </summary>
    public const int SORTING_ORDER = 900;

    /// <summary>
    /// Paired buttons sit at x = -106 and 106, so a width of 200 leaves 12 between them and keeps
    /// both inside the 460 wide card.
    /// </summary>
    private static readonly Vector2 CardButton = new(200, 60);

    private readonly GameEngine m_Engine;

    /// <summary>
    /// When null, no Localize components are added and the built-in texts stay as they are.
    /// </summary>
    private readonly LocalizationStore? m_Localization;

    /// <param name="localization">Translates the dialogs' own texts; their Dutch texts stand in for a term the store lacks.</param>
    public PopupDialogBuilder(GameEngine engine, LocalizationStore? localization = null)
    {
        m_Engine = engine ?? throw new ArgumentNullException(nameof(engine));
        m_Localization = localization;
    }

    /// <summary>
    /// Null until Build has run, like the two controllers below.
    /// </summary>
    public GameObject popups { get; private set; } = null!;
    public PopupController controller { get; private set; } = null!;
    public BlockingOverlayController blocking { get; private set; } = null!;

    public PopupDialogBuilder Build(FloatVariable downloadProgress)
    {
        ArgumentNullException.ThrowIfNull(downloadProgress);
        var scene = m_Engine.SceneManager.persistentScene;
        // Inactive objects are included, because an event system that has not been activated yet
        // would otherwise be missed and a second one created.
        if (m_Engine.FindObjectOfType<EventSystem>(includeInactive: true) is null)
        {
            new GameObject(scene, "EventSystem").AddComponent<EventSystem>();
        }
        var canvas = AppLook.CreateCanvas(scene, POPUPS, SORTING_ORDER);
        popups = canvas.gameObject;
        // Deactivated before the controllers are added, so they do not wake until the caller
        // activates the object, with their dialog fields filled.
        popups.SetActive(false);
        controller = popups.AddComponent<PopupController>();
        blocking = popups.AddComponent<BlockingOverlayController>();
        // The same variable also feeds the progress bar, so the controller and the bar share one
        // value.
        controller.DownloadProgress = downloadProgress;

        // Hierarchy order is draw order: the question comes last, so it shows above a working indicator.
        BuildProgress(downloadProgress);
        BuildIndeterminate();
        BuildDismissable();
        BuildUserInput();
        BuildConfirmCancel();
        return this;
    }

    /// <summary>
    /// The shared frame of a dialog: callers fill the card, while the panel is what gets shown or
    /// hidden. The backdrop is created before the card so that it draws behind it.
    /// </summary>
    private (GameObject panel, RectTransform card) Dialog(string name, float cardHeight)
    {
        var panel = UiFactory.CreateRect(popups.transform, name).Stretch();
        var scrim = UiFactory.CreateImage(panel, "Backdrop", AppLook.Scrim);
        scrim.rectTransform.Stretch();
        var card = UiFactory.CreateImage(panel, "Card", AppLook.Card, new Vector2(460, cardHeight));
        card.cornerRadius = 24;
        panel.gameObject.SetActive(false);
        return (panel.gameObject, card.rectTransform);
    }

    /// <summary>
    /// Accepts a label or a control with a label inside, such as a button, and returns the element
    /// itself so that calls can be nested in Place.
    /// </summary>
    private T Localised<T>(T element, string term) where T : UiBehaviour
    {
        // The search must include inactive objects, because the panel is already switched off at
        // this point.
        var label = element as Text ?? element.GetComponentInChildren<Text>(includeInactive: true)!;
        if (m_Localization is not null)
        {
            var localize = label.gameObject.AddComponent<Localize>();
            localize.store = m_Localization;
            localize.term = term;
            // The text given at creation becomes the fallback, so set the label's text before
            // calling this.
            localize.fallback = label.text;
        }
        return element;
    }

    /// <summary>
    /// Starts with empty text. A width of 400 leaves 30 on each side of the standard card.
    /// </summary>
    private static Text Message(RectTransform card, string name, float top, float height) =>
        Place(AppLook.CreateLabel(card, name, "", 24, AppLook.Ink, TextAnchor.MiddleCenter, new Vector2(400, height)), top);

    /// <summary>
    /// Centres an element horizontally at a distance below the card's top edge, keeping its size.
    /// The distance is given as a positive number and negated because y points up.
    /// </summary>
    private static T Place<T>(T element, float top) where T : UiBehaviour
    {
        var rect = element.rectTransform;
        rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -top), rect.sizeDelta);
        return element;
    }

    private void BuildProgress(FloatVariable progress)
    {
        var (panel, card) = Dialog("DownloadProgressDialog", 230);
        Place(Localised(AppLook.CreateLabel(card, "Title", "Downloaden…", 26, AppLook.Ink, TextAnchor.MiddleCenter, new Vector2(400, 40)), "downloading"), 28);
        var fill = AppLook.CreateProgressBar(card, "ProgressBar", new Vector2(380, 16));
        // CreateProgressBar returns the fill, so its parent, the bar as a whole, is what has to be
        // positioned; moving the fill alone would pull it out of the bar.
        Place(fill.transform.parent!.gameObject.GetComponent<Image>()!, 96);
        var setter = fill.gameObject.AddComponent<ImageFillSetter>();
        // Reads the live variable rather than a constant, while the maximum is the fixed 100; a
        // value of 50 is therefore half way.
        setter.Variable = new FloatReference { UseConstant = false, Variable = progress };
        setter.Max = new FloatReference(100);
        setter.Image = fill;
        var abort = Place(Localised(AppLook.CreateButton(card, "AbortButton", "Stoppen", CardButton, primary: false), "stop_download"), 140);
        controller.DownloadProgressDialog = panel;
        controller.abortButton = abort;
    }

    private void BuildIndeterminate()
    {
        var (panel, card) = Dialog("IndeterminateDialog", 180);
        // Dialog makes every card 460 wide; this one holds only a spinner and a short label, so it
        // is narrowed.
        card.sizeDelta = new Vector2(260, 180);
        var spinner = UiFactory.CreateRect(card, "WorkingIndicator", new Vector2(80, 80));
        spinner.Place(new Vector2(0.5f, 1f), new Vector2(0, -24), new Vector2(80, 80));
        var indicator = spinner.gameObject.AddComponent<WorkingIndicator>();
        for (var i = 0; i < 8; i++)
        {
            // The dots shrink from 14 for the first to 7 for the eighth, and a corner radius of
            // half the size makes each one round. More than 14 dots would bring the size down to
            // zero.
            var dot = UiFactory.CreateImage(spinner, "Dot" + i, AppLook.Accent, new Vector2(14 - i, 14 - i));
            dot.cornerRadius = (14 - i) / 2f;
            dot.raycastTarget = false;
            // Added from largest to smallest, which is the order the indicator receives them in.
            indicator.dots.Add(dot);
        }
        Place(Localised(AppLook.CreateLabel(card, "Label", "Even geduld…", 22, AppLook.MutedInk, TextAnchor.MiddleCenter, new Vector2(220, 40)), "please_wait"), 120);
        controller.IndeterminateDialog = panel;
    }

    private void BuildDismissable()
    {
        var (panel, card) = Dialog("DismissableDialog", 240);
        Message(card, "Message", 24, 120);
        var dismiss = Place(AppLook.CreateButton(card, "DismissButton", "OK", CardButton, primary: true), 156);
        // The scene's own wiring: the button closes its dialog; code adds its callbacks after this.
        dismiss.onClick.AddListener(() => panel.SetActive(false));
        // Only the panel is handed over, since the button already closes it through the listener
        // above.
        controller.DismissableDialog = panel;
    }

    private void BuildConfirmCancel()
    {
        var (panel, card) = Dialog("ConfirmCancelDialog", 240);
        Message(card, "Message", 24, 120);
        var cancel = Localised(AppLook.CreateButton(card, "CancelButton", "Annuleren", CardButton, primary: false), "cancel");
        // Spans x = -206 to -6, with the confirm button mirrored at 6 to 206.
        cancel.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(-106, -156), CardButton);
        var confirm = AppLook.CreateButton(card, "ConfirmButton", "OK", CardButton, primary: true);
        confirm.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(106, -156), CardButton);
        controller.ConfirmCancelDialog = panel;
        // Neither button gets a listener here, so a click does nothing, not even close the dialog,
        // until other code adds one.
        controller.confirmButton = confirm;
        controller.cancelButton = cancel;
    }

    private void BuildUserInput()
    {
        var (panel, card) = Dialog("UserInputDialog", 220);
        var field = Place(UiFactory.CreateInputField(card, "UserInputTextField", "", ContentType.Standard, new Vector2(400, 64)), 32);
        ((Image)field.targetGraphic!).color = AppLook.SecondaryButton;
        ((Image)field.targetGraphic!).cornerRadius = 14;
        // Typed text and placeholder get the same size, so the text does not change size when
        // typing starts.
        field.textComponent!.fontSize = 24;
        ((Text)field.placeholder!).fontSize = 24;
        var dismiss = AppLook.CreateButton(card, "UserInputDismissButton", "Sluiten", CardButton, primary: false);
        // The field ends 96 below the card's top (32 + 64), so buttons at 130 clear it and end at
        // 190 on a card 220 high.
        dismiss.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(-106, -130), CardButton);
        var submit = AppLook.CreateButton(card, "UserInputConfirmButton", "OK", CardButton, primary: true);
        submit.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(106, -130), CardButton);
        // The field is handed over with the buttons so that the controller can reach the entered
        // text.
        controller.UserInputDialog = panel;
        controller.UserInputTextField = field;
        controller.UserInputConfirmButton = submit;
        controller.UserInputDismissButton = dismiss;
    }
}
