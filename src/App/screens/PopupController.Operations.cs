using System.Collections;
using CityWalk.Engine;
using CityWalk.Engine.Routines;
using CityWalk.Engine.UI;

public partial class PopupController
{
    /// <summary>Shows a message with one button, or the working indicator.</summary>
    public static void populateDismiss(PopupType type, string text, string dissmissText, Action? onDismiss)
    {
        var p = Instance;
        if (IsLive(p.activeDialog))
        {
            p.activeDialog!.SetActive(false);
        }
        OverlayOn();
        switch (type)
        {
            case PopupType.Indeterminate:
                Show(p.IndeterminateDialog);
                p.activeDialog = p.IndeterminateDialog;
                break;
            case PopupType.MessageDismissable:
                p.ShowMessage(text, dissmissText, onDismiss);
                break;
        }
    }

    /// <summary>Asks a yes/no question over whatever dialog is showing; the recorded dialog is not changed.</summary>
    public static void populateConfirmCancel(PopupType type, string text, Action<bool>? onConfirmCancel)
    {
        var p = Instance;
        OverlayOn();
        if (type != PopupType.MessageConfirmCancel)
        {
            return;
        }
        SetLabel(Label(p.ConfirmCancelDialog, 0), text);
        Show(p.ConfirmCancelDialog);
        var dialog = p.ConfirmCancelDialog;
        Replace(p.confirmButton, () =>
        {
            OverlayOff();
            Hide(dialog);
            p.Answer(onConfirmCancel, true, nameof(onConfirmCancel));
        });
        Replace(p.cancelButton, () =>
        {
            OverlayOff();
            Hide(dialog);
            p.Answer(onConfirmCancel, false, nameof(onConfirmCancel));
        });
    }

    /// <summary>Asks for one line of text; a dismissal is not reported to the caller.</summary>
    public static void populateGetUserInput(PopupType type, string textPlaceHolder, string dismissText, string submitText, Action<string>? onInputSubmitted)
    {
        var p = Instance;
        if (IsLive(p.activeDialog))
        {
            p.activeDialog!.SetActive(false);
        }
        var dialog = p.UserInputDialog;
        p.activeDialog = dialog;
        SetLabel(Label(p.UserInputTextField, 0), textPlaceHolder);
        SetLabel(Label(p.UserInputConfirmButton, 0), submitText);
        Replace(p.UserInputConfirmButton, () =>
        {
            var text = p.UserInputTextField?.text ?? "";
            Hide(dialog);
            p.activeDialog = null;
            OverlayOff();
            p.Answer(onInputSubmitted, text, nameof(onInputSubmitted));
        });
        SetLabel(Label(p.UserInputDismissButton, 0), dismissText);
        Replace(p.UserInputDismissButton, () =>
        {
            Hide(dialog);
            p.activeDialog = null;
            OverlayOff();
        });
        OverlayOn();
        Show(dialog);
    }

    /// <summary>Shows a dialog while <paramref name="c"/> runs on the popup's host, and closes it when the routine ends.</summary>
    public static void awaitCoroutine(PopupType type, IEnumerator c, Action? onDownloadComplete)
    {
        ArgumentNullException.ThrowIfNull(c);
        var p = Instance;
        if (!p.BeginAwait(type, onDownloadComplete))
        {
            return;
        }
        var started = p.StartCoroutine(c);
        p.StartCoroutine(p.awaitAndDisable(started));
    }

    /// <summary>As <see cref="awaitCoroutine"/>, but nothing waits for <paramref name="c"/>: the caller closes the popup with <see cref="cancel"/>.</summary>
    public static void awaitManual(PopupType type, IEnumerator c, Action? onDownloadComplete)
    {
        ArgumentNullException.ThrowIfNull(c);
        var p = Instance;
        if (p.BeginAwait(type, onDownloadComplete))
        {
            p.StartCoroutine(c);
        }
    }

    /// <summary>Switches a pending operation's dialog, leaving its routine and completion callback alone.</summary>
    public static void swapActiveDialog(PopupType type, Action? onAbort)
    {
        var p = Instance;
        OverlayOn();
        Hide(p.activeDialog);
        switch (type)
        {
            case PopupType.Indeterminate:
                Show(p.IndeterminateDialog);
                p.activeDialog = p.IndeterminateDialog;
                break;
            case PopupType.DownloadProgress:
                p.SetProgressToZero();
                Show(p.DownloadProgressDialog);
                p.activeDialog = p.DownloadProgressDialog;
                Replace(p.abortButton, () => p.Answer(onAbort, nameof(onAbort)));
                break;
        }
    }

    /// <summary>
    /// Closes the popup: hides the recorded dialog, then runs the completion callback once. Closing
    /// first means a callback that throws cannot leave the dialog up, and a dialog the callback
    /// opens stays open.
    /// </summary>
    public static void finalize()
    {
        var p = Instance;
        p.activeCoroutine = null;
        var done = p.callback;
        p.callback = null;
        Hide(p.activeDialog);
        OverlayOff();
        p.Answer(done, nameof(callback));
    }

    /// <summary>Stops the awaited routine and closes the popup; does nothing once the service is gone.</summary>
    public static void cancel()
    {
        if (s_Instance.Value is not { IsDestroyed: false } p)
        {
            return;
        }
        if (p.activeCoroutine is { } running)
        {
            p.activeCoroutine = null;
            p.StopCoroutine(running);
        }
        finalize();
    }

    /// <summary>
    /// Waits for the hosted routine, then closes the popup — unless the popup was closed or taken
    /// over meanwhile (cancel, or a later awaitCoroutine), so a stale wait never hides a newer dialog.
    /// </summary>
    private IEnumerator awaitAndDisable(Coroutine c)
    {
        activeCoroutine = c;
        yield return c;
        if (ReferenceEquals(activeCoroutine, c))
        {
            finalize();
        }
    }

    private bool BeginAwait(PopupType type, Action? onDownloadComplete)
    {
        OverlayOn();
        callback = onDownloadComplete;
        GameObject? dialog;
        switch (type)
        {
            case PopupType.Indeterminate:
                dialog = IndeterminateDialog;
                break;
            case PopupType.DownloadProgress:
                SetProgressToZero();
                dialog = DownloadProgressDialog;
                break;
            default:
                return false;
        }
        Show(dialog);
        activeDialog = dialog;
        return true;
    }

    private void ShowMessage(string text, string dismissText, Action? onDismiss)
    {
        var dialog = DismissableDialog;
        activeDialog = dialog;
        SetLabel(Label(dialog, 0), text);
        SetLabel(Label(dialog, 1), dismissText);
        var button = dialog?.GetComponentInChildren<Button>(includeInactive: true);
        if (button is not null)
        {
            // A message replaced before its button was pressed takes its callbacks with it.
            foreach (var stale in m_DismissAdded)
            {
                button.onClick.RemoveListener(stale);
            }
            m_DismissAdded.Clear();
            // One callback: the message closes (overlay off, its callbacks removed) before onDismiss
            // runs, so a throwing onDismiss cannot keep the overlay up, and a follow-up message
            // shown from onDismiss keeps its own callbacks and its overlay.
            Action pressed = null!;
            pressed = () =>
            {
                OverlayOff();
                button.onClick.RemoveListener(pressed);
                m_DismissAdded.Remove(pressed);
                Answer(onDismiss, nameof(onDismiss));
            };
            button.onClick.AddListener(pressed);
            m_DismissAdded.Add(pressed);
        }
        Show(dialog);
    }
}
