/*
 * Gives the account tests a running app with an account screen they can operate from code. The
 * constructor starts the app through StartupRig, builds the popups before activation, waits for
 * loading to finish, and then assembles the canvas and wires the controller. A test fills the
 * fields, calls the controller's click handlers itself and uses Settle to wait for the request.
 * Message and WorkingIndicatorShown read the result from the popup dialogs, and disposing the
 * screen disposes the rig beneath it.
 */
using CityWalk.App.Tests.Startup.Support;
using CityWalk.Engine;
using CityWalk.Engine.UI;
using CityWalk.Engine.UI.Testing;
using Generics.Events;

namespace CityWalk.App.Tests.Accounts;

/// <summary>
/// One phone with the popup service and an account screen: a <see cref="LoginController"/> with
/// its fields and both panels, built after start-up so it restores a stored sign-in as it wakes.
/// </summary>
internal sealed class AccountScreen : IDisposable
{
    public AccountScreen(PackService service, string dataDirectory)
    {
        // The callback assigns this while the StartupRig constructor runs, and the line after that
        // call relies on it being set.
        PopupDialogBuilder? popups = null;
        Rig = new StartupRig(service.ApiUrl, dataDirectory, beforeActivate: rig =>
        {
            popups = new PopupDialogBuilder(rig.Host.Engine).Build(rig.Assets.Get<Generics.Variables.FloatVariable>("DownloadProgress"));
            popups.popups.SetActive(true);
        });
        Popups = popups!;
        Rig.UntilLoaded();
        Driver = new UiDriver(Rig.Host);

        var canvas = AppLook.CreateCanvas(Rig.Host.Engine.SceneManager.persistentScene, "AccountScreen", 10);
        // The canvas stays inactive while the controller is added and its references are set.
        // Activating it is the last step, since a controller that woke earlier would find its
        // fields and container still null.
        canvas.gameObject.SetActive(false);
        var login = UiFactory.CreateRect(canvas.transform, "LoginPanel").Stretch().gameObject;
        var info = UiFactory.CreateRect(canvas.transform, "AccountInfoPanel").Stretch().gameObject;
        info.SetActive(false);
        Controller = canvas.gameObject.AddComponent<LoginController>();
        Controller.email = UiFactory.CreateInputField(login.transform, "Email");
        Controller.password = UiFactory.CreateInputField(login.transform, "Password", "", ContentType.Password);
        Controller.registrationEmail = UiFactory.CreateInputField(login.transform, "RegistrationEmail");
        Controller.registrationPassword = UiFactory.CreateInputField(login.transform, "RegistrationPassword", "", ContentType.Password);
        Controller.registrationPasswordConfirmation = UiFactory.CreateInputField(login.transform, "RegistrationConfirmation", "", ContentType.Password);
        Controller.EmailText = UiFactory.CreateText(info.transform, "EmailText", "");
        Controller.LoginPanel = login;
        Controller.AccountInfoPanel = info;
        Controller.container = Rig.Container;
        Controller.localization = Rig.Root.localization;
        Controller.OnBackToIntermediary = Rig.Assets.Get<GameEvent>("OnBackToIntermediary");
        canvas.gameObject.SetActive(true);
    }

    public StartupRig Rig { get; }
    public PopupDialogBuilder Popups { get; }
    public UiDriver Driver { get; }
    public LoginController Controller { get; }

    /// <summary>
    /// Both panels are checked, so a state in which the two are visible together does not count as
    /// signed in.
    /// </summary>
    public bool SignedInPanelShown => Controller.AccountInfoPanel!.activeSelf && !Controller.LoginPanel!.activeSelf;

    /// <summary>The text of the message dialog while it is shown; null otherwise.</summary>
    public string? Message =>
        Popups.controller.DismissableDialog!.activeSelf
            ? Popups.controller.DismissableDialog.GetComponentsInChildren<Text>(includeInactive: true)[0].text
            : null;

    /// <summary>
    /// Settle waits for this to become false, so it has nothing to wait for when no request has
    /// raised the indicator.
    /// </summary>
    public bool WorkingIndicatorShown => Popups.controller.IndeterminateDialog!.activeSelf;

    /// <summary>
    /// Only sets the texts; the caller still has to invoke the controller's click handler.
    /// </summary>
    public void Fill(string email, string password)
    {
        Controller.email!.text = email;
        Controller.password!.text = password;
    }

    /// <summary>
    /// The confirmation is a separate argument so that a test can make it differ from the password.
    /// </summary>
    public void FillRegistration(string email, string password, string confirmation)
    {
        Controller.registrationEmail!.text = email;
        Controller.registrationPassword!.text = password;
        Controller.registrationPasswordConfirmation!.text = confirmation;
    }

    /// <summary>Signs out without the screen's question.</summary>
    public void SignOut() => Controller.manager!.attemptLogout();

    /// <summary>Steps until no account request is under way: the working indicator is gone.</summary>
    public void Settle() => Rig.Until(() => !WorkingIndicatorShown);

    public void Dispose() => Rig.Dispose();
}
