using System.Collections;
using CityWalk.Engine;
using CityWalk.Engine.Routines;
using CityWalk.Engine.UI;
using Generics.Events;
using Generics.Variables;

/// <summary>
/// The one popup service: owns the dialog panels of the root scene and offers class-level
/// operations any component can call without a reference. It can host a caller's routine while a
/// dialog shows and close the dialog when the routine ends; the root scene is never unloaded, so
/// hosted routines outlive the screens that started them.
/// </summary>
public partial class PopupController : Behaviour
{
    private static readonly EngineLocal<PopupController?> s_Instance = new();
    private static readonly EngineLocal<BoolResponseEvent> s_OnShowOverlay = new(static () => new BoolResponseEvent());

    public GameObject? DownloadProgressDialog;
    public GameObject? IndeterminateDialog;
    public GameObject? DismissableDialog;
    public GameObject? ConfirmCancelDialog;
    public GameObject? UserInputDialog;

    /// <summary>The shared value the progress dialog's bar shows.</summary>
    public FloatVariable? DownloadProgress;

    public Button? confirmButton;
    public Button? cancelButton;
    public Button? abortButton;
    public Button? UserInputConfirmButton;
    public Button? UserInputDismissButton;
    public InputField? UserInputTextField;

    /// <summary>The panel regarded as the open popup; the question dialog is never recorded here.</summary>
    public GameObject? activeDialog;

    /// <summary>The routine <see cref="awaitCoroutine"/> waits for.</summary>
    public Coroutine? activeCoroutine;

    /// <summary>Run once when the popup is finalized.</summary>
    public Action? callback;

    /// <summary>Callbacks code added to the dismiss button (not the scene's own wiring).</summary>
    private readonly List<Action> m_DismissAdded = new();

    /// <summary>The popup service of the current engine's app, if one woke.</summary>
    public static PopupController? instance => s_Instance.Value;

    /// <summary>Raised with true when a popup is requested, false when one closes.</summary>
    public static BoolResponseEvent m_OnShowOverlay => s_OnShowOverlay.Value;

    protected override void Awake()
    {
        if (s_Instance[Engine] is not { IsDestroyed: false })
        {
            s_Instance[Engine] = this;
        }
        s_OnShowOverlay[Engine] = new BoolResponseEvent();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Instance[Engine], this))
        {
            s_Instance[Engine] = null;
        }
    }

    private static bool IsLive(GameObject? panel) => panel is { IsDestroyed: false };

    private static void OverlayOn() => m_OnShowOverlay.Invoke(true);

    private static void OverlayOff() => m_OnShowOverlay.Invoke(false);

    private static PopupController Instance =>
        s_Instance.Value is { IsDestroyed: false } live
            ? live
            : throw new InvalidOperationException("There is no popup service: build the root scene's popups before showing a popup.");

    private static void Show(GameObject? panel) => panel?.SetActive(true);

    private static void Hide(GameObject? panel)
    {
        if (IsLive(panel))
        {
            panel!.SetActive(false);
        }
    }

    /// <summary>The n-th text label under a panel, in hierarchy order (inactive ones too).</summary>
    private static Text? Label(Component? owner, int index)
    {
        if (owner is null)
        {
            return null;
        }
        var labels = owner.GetComponentsInChildren<Text>(includeInactive: true);
        return index < labels.Count ? labels[index] : null;
    }

    private static Text? Label(GameObject? panel, int index) => panel is null ? null : Label(panel.transform, index);

    private static void SetLabel(Text? label, string? text)
    {
        if (label is not null)
        {
            label.text = text ?? "";
        }
    }

    private static void Replace(Button? button, Action action)
    {
        if (button is null)
        {
            return;
        }
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(action);
    }

    /// <summary>Runs a caller's callback once its dialog has closed; one that throws is logged and the app goes on.</summary>
    private void Answer(Action? answer, string name)
    {
        try
        {
            answer?.Invoke();
        }
        catch (Exception e) when (Engine.CatchCallbackExceptions)
        {
            Engine.ReportException(e, this, name);
        }
    }

    private void Answer<T>(Action<T>? answer, T value, string name)
    {
        try
        {
            answer?.Invoke(value);
        }
        catch (Exception e) when (Engine.CatchCallbackExceptions)
        {
            Engine.ReportException(e, this, name);
        }
    }

    private void SetProgressToZero()
    {
        if (DownloadProgress is not null)
        {
            DownloadProgress.Value = 0f;
        }
    }
}
