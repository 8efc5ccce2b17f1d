/*
 * Drives PopupController's static calls against dialogs built by PopupFixture and checks which
 * dialogs show, which callbacks run and what the overlay event reports. A typical test fills a
 * dialog, steps a frame, presses a button through the fixture and compares whole lists, so order
 * and repeats count too. The calls reach the current controller through a shared instance, so each
 * test creates its fixture first. Small coroutines stand in for long work, and the awaiting tests
 * decide when they end or whether they are cancelled.
 */
using System.Collections;

namespace CityWalk.App.Tests.Popups;

public class PopupControllerTests
{
    private const string Dismiss = "DismissableDialog/Card/DismissButton";

    [Fact]
    public void A_message_runs_its_callback_once_at_the_press_and_a_later_message_runs_only_its_own()
    {
        var f = new PopupFixture();
        var calls = new List<string>();

        PopupController.populateDismiss(PopupType.MessageDismissable, "Route klaar", "OK", () => calls.Add("f"));
        f.Host.Step();
        Assert.Equal(["DismissableDialog"], f.ShownDialogs());
        Assert.Equal("Route klaar", f.Text("DismissableDialog/Card/Message"));
        Assert.Equal("OK", f.Text(Dismiss + "/Text"));

        f.Tap(Dismiss);
        // No frame is stepped after the press: the callback has run and the dialog is closed by
        // the time Tap returns.
        Assert.Equal(["f"], calls);
        Assert.Empty(f.ShownDialogs());
        // The overlay event is raised with true on showing and false on closing, and the list
        // keeps both, so an extra event would fail here.
        Assert.Equal([true, false], f.Overlay);

        PopupController.populateDismiss(PopupType.MessageDismissable, "Nog een", "Sluiten", () => calls.Add("g"));
        f.Host.Step();
        f.Tap(Dismiss);
        // Only "g" is added: the first message's callback was dropped once it had run.
        Assert.Equal(["f", "g"], calls);
        Assert.Equal([true, false, true, false], f.Overlay);
    }

    [Fact]
    public void A_message_shown_from_a_dismiss_callback_keeps_its_own_callback()
    {
        var f = new PopupFixture();
        var calls = new List<string>();
        PopupController.populateDismiss(PopupType.MessageDismissable, "Gevonden!", "Open camera", () =>
        {
            calls.Add("first");
            // This runs while the first press is still being handled. The controller must have
            // closed the old dialog and let go of its callback by now, or it would close this
            // message or lose its callback.
            PopupController.populateDismiss(PopupType.MessageDismissable, "Camera", "OK", () => calls.Add("second"));
        });
        f.Host.Step();
        f.Tap(Dismiss);

        Assert.Equal(["DismissableDialog"], f.ShownDialogs());
        Assert.Equal("Camera", f.Text("DismissableDialog/Card/Message"));
        f.Tap(Dismiss);
        Assert.Equal(["first", "second"], calls);
        Assert.Empty(f.ShownDialogs());
    }

    [Fact]
    public void A_message_replaced_before_its_press_takes_its_callback_with_it()
    {
        var f = new PopupFixture();
        var calls = new List<string>();
        PopupController.populateDismiss(PopupType.MessageDismissable, "Eerste", "OK", () => calls.Add("first"));
        // The second call comes before any press and reuses the same dialog, so the first callback
        // is discarded without running.
        PopupController.populateDismiss(PopupType.MessageDismissable, "Tweede", "OK", () => calls.Add("second"));
        f.Host.Step();
        f.Tap(Dismiss);
        Assert.Equal(["second"], calls);
    }

    [Fact]
    public void The_working_indicator_replaces_a_showing_message_and_turns()
    {
        var f = new PopupFixture();
        PopupController.populateDismiss(PopupType.MessageDismissable, "Bericht", "OK", null);
        // A working indicator is one of the types populateDismiss accepts; it takes the place of
        // the message instead of lying over it.
        PopupController.populateDismiss(PopupType.Indeterminate, "ignored", "ignored", null);
        f.Host.Step();

        Assert.Equal(["IndeterminateDialog"], f.ShownDialogs());
        Assert.Same(f.Dialog("IndeterminateDialog"), f.Controller.activeDialog);
        var dot = f.Dialog("IndeterminateDialog").transform.Find("Card/WorkingIndicator/Dot0")!.GetComponent<CityWalk.Engine.RectTransform>()!;
        // The dot's position ten frames apart is enough to show that the animation runs.
        var before = dot.anchoredPosition;
        f.Host.Step(10);
        Assert.NotEqual(before, dot.anchoredPosition);
    }

    [Fact]
    public void An_awaited_routine_shows_the_progress_dialog_from_zero_and_closes_it_once_when_it_ends()
    {
        var f = new PopupFixture();
        // A value left over from an earlier download; showing the dialog must set it back to zero.
        f.Progress.Value = 75;
        var done = 0;
        var finish = false;
        IEnumerator Work()
        {
            // The routine lasts until the test sets finish, so the dialog can be examined midway
            // for as long as needed.
            while (!finish)
            {
                yield return null;
            }
        }

        PopupController.awaitCoroutine(PopupType.DownloadProgress, Work(), () => done++);
        // The reset happens inside the call, before any frame, so the old 75 percent is never
        // drawn.
        Assert.Equal(0f, f.Progress.Value);
        f.Host.Step(3);
        Assert.Equal(["DownloadProgressDialog"], f.ShownDialogs());
        Assert.NotNull(f.Controller.activeCoroutine);

        // The bar follows the shared value, a percentage.
        f.Progress.Value = 40;
        f.Host.Step();
        var fill = f.Dialog("DownloadProgressDialog").transform.Find("Card/ProgressBar/ProgressFill")!.GetComponent<CityWalk.Engine.UI.Image>()!;
        // The shared value is divided by a hundred for the bar: 40 becomes a fill of 0.4.
        Assert.Equal(0.4f, fill.fillAmount, 3);

        finish = true;
        // The routine first has to wake and see the flag, and the waiting step then closes the
        // dialog, so several frames are allowed.
        f.Host.Step(3);
        Assert.Empty(f.ShownDialogs());
        Assert.Equal(1, done);
        Assert.Null(f.Controller.activeCoroutine);
        Assert.Equal([true, false], f.Overlay);
    }

    [Fact]
    public void Cancel_while_an_awaited_routine_runs_stops_it_runs_the_callback_once_and_leaves_a_later_popup_alone()
    {
        var f = new PopupFixture();
        var steps = 0;
        var done = 0;
        IEnumerator Forever()
        {
            while (true)
            {
                // Counts each resumption, which lets the test see whether the routine is still
                // being run.
                steps++;
                yield return null;
            }
        }

        PopupController.awaitCoroutine(PopupType.Indeterminate, Forever(), () => done++);
        f.Host.Step(3);
        // Cancel must stop both the routine and the step waiting for it, and it runs the callback
        // itself.
        PopupController.cancel();
        var stoppedAt = steps;
        // A new popup right after: the stopped routine's waiting step must not close it.
        PopupController.populateDismiss(PopupType.Indeterminate, "", "", null);
        f.Host.Step(5);

        // Five more frames have passed without another resumption, so the routine really stopped
        // and wasn't just hidden.
        Assert.Equal(stoppedAt, steps);
        // The one call comes from cancel; the stopped wait adds no second.
        Assert.Equal(1, done);
        Assert.Equal(["IndeterminateDialog"], f.ShownDialogs());
    }

    [Fact]
    public void Cancelling_the_question_over_a_working_indicator_closes_both()
    {
        var f = new PopupFixture();
        var answers = new List<bool>();
        IEnumerator Details()
        {
            // The frame's wait lets the indicator appear before the question is laid over it.
            yield return null;
            PopupController.populateConfirmCancel(PopupType.MessageConfirmCancel, "Route downloaden (12 MB)?", ok =>
            {
                answers.Add(ok);
                // The press takes away the question, and this cancel takes away the indicator
                // beneath it, which is still the active dialog.
                PopupController.cancel();
            });
        }

        PopupController.awaitManual(PopupType.Indeterminate, Details(), null);
        // Details has ended by now, yet the indicator still shows: awaitManual leaves the closing
        // to the caller, unlike awaitCoroutine.
        f.Host.Step(3);
        Assert.Equal(["IndeterminateDialog", "ConfirmCancelDialog"], f.ShownDialogs());
        // A question doesn't become the active dialog, so cancel and swapActiveDialog keep acting
        // on the indicator below.
        Assert.Same(f.Dialog("IndeterminateDialog"), f.Controller.activeDialog);
        Assert.Equal("Route downloaden (12 MB)?", f.Text("ConfirmCancelDialog/Card/Message"));

        f.Tap("ConfirmCancelDialog/Card/CancelButton");
        Assert.Equal([false], answers);
        Assert.Empty(f.ShownDialogs());
    }

    [Fact]
    public void Confirming_swaps_the_working_indicator_for_progress_whose_abort_button_calls_back()
    {
        var f = new PopupFixture();
        var aborted = 0;
        // Idle never ends, so the indicator can only go because of the swap.
        PopupController.awaitManual(PopupType.Indeterminate, Idle(), null);
        PopupController.populateConfirmCancel(PopupType.MessageConfirmCancel, "Downloaden?", ok =>
        {
            if (ok)
            {
                // The swap acts on the active dialog, the indicator, and hands the new dialog a
                // callback for its abort button.
                PopupController.swapActiveDialog(PopupType.DownloadProgress, () =>
                {
                    aborted++;
                    PopupController.cancel();
                });
            }
        });
        f.Host.Step();
        f.Tap("ConfirmCancelDialog/Card/ConfirmButton");
        Assert.Equal(["DownloadProgressDialog"], f.ShownDialogs());

        f.Tap("DownloadProgressDialog/Card/AbortButton");
        // A count of one also shows that cancelling from within the abort callback doesn't call it
        // again.
        Assert.Equal(1, aborted);
        Assert.Empty(f.ShownDialogs());
    }

    [Fact]
    public void User_input_is_handed_over_on_submit_and_a_dismissal_tells_nobody()
    {
        var f = new PopupFixture();
        var submitted = new List<string>();
        // The texts are the field's placeholder, the dismiss button and the confirm button, in
        // that order.
        PopupController.populateGetUserInput(PopupType.UserInput, "E-mailadres", "Sluiten", "Verstuur", submitted.Add);
        f.Host.Step();
        Assert.Equal("E-mailadres", f.Text("UserInputDialog/Card/UserInputTextField/Placeholder"));
        Assert.Equal("Verstuur", f.Text("UserInputDialog/Card/UserInputConfirmButton/Text"));
        f.Controller.UserInputTextField!.text = "anna@example.org";
        f.Tap("UserInputDialog/Card/UserInputConfirmButton");
        Assert.Equal(["anna@example.org"], submitted);
        Assert.Null(f.Controller.activeDialog);

        PopupController.populateGetUserInput(PopupType.UserInput, "Naam", "Sluiten", "OK", submitted.Add);
        f.Host.Step();
        // The field keeps what it held.
        Assert.Equal("anna@example.org", f.Controller.UserInputTextField.text);
        f.Tap("UserInputDialog/Card/UserInputDismissButton");
        // The field held text when it was dismissed, but the list still has only the first
        // submission.
        Assert.Equal(["anna@example.org"], submitted);
        Assert.Empty(f.ShownDialogs());
        Assert.Equal([true, false, true, false], f.Overlay);
    }

    [Theory]
    [InlineData("onDismiss")]
    [InlineData("confirm")]
    [InlineData("cancel")]
    [InlineData("submit")]
    [InlineData("completion")]
    public void A_throwing_callback_finds_its_dialog_closed_and_is_logged_and_the_next_popup_works(string which)
    {
        // With this option a callback's exception is caught and logged by the controller, so Tap
        // and Step return normally and the state can be checked.
        var f = new PopupFixture(catchCallbackExceptions: true);
        void Fail() => throw new InvalidOperationException($"{which} broke");
        string logged;
        switch (which)
        {
            case "onDismiss":
                PopupController.populateDismiss(PopupType.MessageDismissable, "Fout", "OK", Fail);
                f.Host.Step();
                f.Tap(Dismiss);
                // The log names the kind of callback that failed, so each case records the name it
                // expects; confirm and cancel share one.
                logged = "onDismiss";
                break;
            case "confirm":
            case "cancel":
                PopupController.populateConfirmCancel(PopupType.MessageConfirmCancel, "Zeker?", _ => Fail());
                f.Host.Step();
                f.Tap(which == "confirm" ? "ConfirmCancelDialog/Card/ConfirmButton" : "ConfirmCancelDialog/Card/CancelButton");
                logged = "onConfirmCancel";
                break;
            case "submit":
                PopupController.populateGetUserInput(PopupType.UserInput, "Naam", "Sluiten", "OK", _ => Fail());
                f.Host.Step();
                f.Tap("UserInputDialog/Card/UserInputConfirmButton");
                logged = "onInputSubmitted";
                break;
            default:
                // No button is involved here: the routine ends after two frames and the completion
                // callback fails during the four steps.
                PopupController.awaitCoroutine(PopupType.DownloadProgress, Frames(2), Fail);
                f.Host.Step(4);
                logged = "callback";
                break;
        }
        f.Host.Step();

        Assert.Empty(f.ShownDialogs());
        // Only the last value matters in both lists: the screen must not stay blocked after the
        // failure.
        Assert.False(f.Overlay[^1]);
        Assert.False(f.Blocking[^1]);
        Assert.True(f.Host.LogSink.Contains($"{logged} of PopupController on 'Popups' failed", CityWalk.Engine.Logging.LogLevel.Error));

        var later = 0;
        // A full show and press afterwards proves that the exception left no half-finished state
        // behind in the controller.
        PopupController.populateDismiss(PopupType.MessageDismissable, "Daarna", "OK", () => later++);
        f.Host.Step();
        f.Tap(Dismiss);
        Assert.Equal(1, later);
        Assert.Empty(f.ShownDialogs());
    }

    [Fact]
    public void A_message_shown_from_the_completion_callback_stays_up()
    {
        var f = new PopupFixture();
        // The progress dialog has to be closed before its completion callback runs; closing it
        // afterwards would take the new message down with it.
        PopupController.awaitCoroutine(PopupType.Indeterminate, Frames(1), () =>
            PopupController.populateDismiss(PopupType.MessageDismissable, "Route klaar", "OK", null));
        f.Host.Step(3);
        Assert.Equal(["DismissableDialog"], f.ShownDialogs());
        Assert.True(f.Overlay[^1]);
    }

    /// <summary>
    /// Pairs an operation, named as in the switch of the test below, with a popup type that
    /// operation doesn't show.
    /// </summary>
    public static TheoryData<string, PopupType> Unhandled => new()
    {
        { "dismiss", PopupType.DownloadProgress },
        { "dismiss", PopupType.MessageConfirmCancel },
        { "confirm", PopupType.MessageDismissable },
        { "await", PopupType.MessageDismissable },
        { "manual", PopupType.UserInput },
        { "swap", PopupType.MessageConfirmCancel },
    };

    [Theory]
    [MemberData(nameof(Unhandled))]
    public void A_type_an_operation_does_not_handle_shows_nothing_after_overlay_on(string operation, PopupType type)
    {
        var f = new PopupFixture();
        var started = false;
        IEnumerator Work()
        {
            // An iterator's body starts only when it is first advanced, so this flag tells whether
            // the controller ran the routine at all.
            started = true;
            yield break;
        }
        switch (operation)
        {
            case "dismiss": PopupController.populateDismiss(type, "x", "y", null); break;
            case "confirm": PopupController.populateConfirmCancel(type, "x", null); break;
            case "await": PopupController.awaitCoroutine(type, Work(), null); break;
            case "manual": PopupController.awaitManual(type, Work(), null); break;
            case "swap": PopupController.swapActiveDialog(type, null); break;
        }
        f.Host.Step(2);
        Assert.Empty(f.ShownDialogs());
        Assert.Equal([true], f.Overlay);
        Assert.False(started);
    }

    [Fact]
    public void A_second_controller_does_not_take_over_but_the_next_app_on_the_thread_does()
    {
        var f = new PopupFixture();
        // Builds a second set of popups on the same engine; switching it on must leave the first
        // controller in charge.
        var second = new PopupDialogBuilder(f.Host.Engine).Build(new Generics.Variables.FloatVariable());
        second.popups.SetActive(true);
        Assert.Same(f.Controller, PopupController.instance);

        // A new fixture brings its own host, and its controller replaces the first as the shared
        // instance even though the first was not destroyed.
        var next = new PopupFixture();
        Assert.Same(next.Controller, PopupController.instance);
    }

    [Fact]
    public void Cancel_without_a_live_service_does_nothing()
    {
        var f = new PopupFixture();
        // Destroys the popups at once instead of at the end of a frame, so cancel runs with no
        // controller left.
        f.Host.Engine.DestroyImmediate(f.Builder.popups);
        PopupController.cancel();
        Assert.Null(PopupController.instance);
    }

    /// <summary>
    /// Never finishes, for dialogs that must stay until something else closes them.
    /// </summary>
    private static IEnumerator Idle()
    {
        while (true)
        {
            yield return null;
        }
    }

    /// <summary>
    /// Waits count frames and then ends; with zero it would end the first time it is advanced.
    /// </summary>
    private static IEnumerator Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            yield return null;
        }
    }

    [Fact]
    public void The_dialogs_own_texts_follow_the_language_and_keep_their_dutch_text_for_a_term_the_store_lacks()
    {
        var store = new CityWalk.Platform.Localization.LocalizationStore();
        var dutch = store.AddLanguage("Nederlands", "nl");
        var english = store.AddLanguage("English", "en");
        // Only these three terms are stored. The waiting label gets none, which sets up the
        // fallback checked at the end.
        foreach (var (term, nl, en) in new[] { ("cancel", "Annuleren", "Cancel"), ("downloading", "Bezig met downloaden…", "Downloading…"), ("stop_download", "Stoppen", "Stop") })
        {
            store.AddTerm(term).SetTranslation(dutch, nl);
            store.AddTerm(term).SetTranslation(english, en);
        }
        store.SetLanguage("Nederlands", "nl", remember: false, force: false);
        var f = new PopupFixture(localization: store);
        // The language changes after the dialogs were built in Dutch, so texts fixed at build time
        // would fail here.
        store.SetLanguage("English", "en", remember: false, force: true);

        PopupController.populateConfirmCancel(PopupType.MessageConfirmCancel, "Download over mobile data?", _ => { });
        f.Host.Step();
        Assert.Equal("Cancel", f.Text("ConfirmCancelDialog/Card/CancelButton/Text"));
        // These two are switched on directly, without the controller, because only their fixed
        // texts matter.
        f.Dialog("DownloadProgressDialog").SetActive(true);
        f.Dialog("IndeterminateDialog").SetActive(true);
        f.Host.Step();

        Assert.Equal(("Downloading…", "Stop"), (f.Text("DownloadProgressDialog/Card/Title"), f.Text("DownloadProgressDialog/Card/AbortButton/Text")));
        // The store has no term for this label, so its built-in Dutch text remains although the
        // language is English.
        Assert.Equal("Even geduld…", f.Text("IndeterminateDialog/Card/Label"));
    }
}
