/*
 * Drives the account screen by passing what the visitor typed to the TovoManager and turning its
 * callbacks into pop-ups and panel switches. Registration and Facebook sign-in both store an
 * e-mail and token in regEmail and regToken, and a successful registration calls onLoginClick,
 * which prefers that pair over the input fields. The pair therefore has to be set before the
 * registration starts and stay until the sign-in has taken it. Awake must have found the manager
 * before a sign-in, registration or sign-out can run.
 */
using ApiManagement;
using CityWalk.Engine;
using CityWalk.Engine.UI;
using CityWalk.Platform.Analytics;
using CityWalk.Platform.Localization;
using CityWalk.Platform.SocialLogin;
using Generics.Events;

/// <summary>
/// The account screen: sign-in, registration, Facebook sign-in and sign-out, through the app
/// manager on "GameControl". Exactly one of <see cref="LoginPanel"/> (signed out) and
/// <see cref="AccountInfoPanel"/> (signed in) is shown. Server error texts become translated
/// messages through <see cref="serverCodeToTranslation"/>.
/// </summary>
public class LoginController : Behaviour
{
    public const string UNKNOWN_ERROR = "Unknown error";

    public static readonly string[] FacebookReadPermissions = ["public_profile", "email"];

    public InputField? email;
    public InputField? password;
    public InputField? registrationEmail;
    public InputField? registrationPassword;
    public InputField? registrationPasswordConfirmation;
    public GameObject? LoginPanel;
    public GameObject? AccountInfoPanel;
    public Text? EmailText;
    public TovoContainer? container;

    /// <summary>Raised after a successful registration.</summary>
    public GameEvent? OnBackToIntermediary;

    /// <summary>Scene reference: the localisation store the messages are translated from.</summary>
    public LocalizationStore? localization;

    public TovoManager? manager;

    /// <summary>The e-mail and password between a registration and the sign-in that follows it; empty otherwise.</summary>
    public string regEmail = "";
    /// <summary>
    /// Counts only together with regEmail: onLoginClick falls back to the input fields when either
    /// of them is empty.
    /// </summary>
    public string regToken = "";

    /// <summary>
    /// Keys are matched exactly, case included, against the message handed to onLoginFailed; values
    /// are localisation terms, not texts for display.
    /// </summary>
    public readonly Dictionary<string, string> serverCodeToTranslation = new()
    {
        ["connectivity"] = "error_no_network_connection",
        ["user not found"] = "error_user_not_found",
        ["password incorrect"] = "error_password_not_correct",
    };

    protected override void Awake()
    {
        manager = Engine.Find(RootSceneBuilder.GAME_CONTROL)?.GetComponent<TovoManager>();
        // A restored session ends in the same handler as a typed sign-in, so the panels and e-mail
        // text are set in one place.
        manager?.attemptRestoreLogin(onLoginSuccess);
    }

    public void onLoginClick()
    {
        string chosenEmail, chosenPassword;
        // After a registration the remembered pair is used, since the sign-in fields need not hold
        // what was typed into the registration fields.
        if (regEmail.Length > 0 && regToken.Length > 0)
        {
            (chosenEmail, chosenPassword) = (regEmail, regToken);
        }
        else
        {
            (chosenEmail, chosenPassword) = (email?.text ?? "", password?.text ?? "");
            if (chosenEmail.Length == 0 || chosenPassword.Length == 0)
            {
                // With both fields empty the e-mail message is the one shown, because the e-mail
                // is tested first.
                var term = chosenEmail.Length == 0 ? "error_false_email" : "error_false_password";
                PopupController.populateDismiss(PopupType.MessageDismissable, Translate(term), "OK", null);
                ClearRemembered();
                return;
            }
        }
        PopupController.awaitManual(PopupType.Indeterminate,
            Manager.attemptLogin(chosenEmail, chosenPassword, onLoginFailed, onLoginSuccess), null);
        // The values were already passed to attemptLogin, so clearing is possible here. Without it
        // the next tap would sign in with the old pair and ignore newly typed fields.
        ClearRemembered();
    }

    /// <summary>
    /// Reached from a typed sign-in, the sign-in after a registration, and a session restored in
    /// Awake.
    /// </summary>
    public void onLoginSuccess(bool success)
    {
        AnalyticsManager.LogAppEvent(AnalyticsEvents.Login);
        if (EmailText is not null)
        {
            EmailText.text = container?.getUser()?.email ?? "";
        }
        ShowSignedIn(true);
        // A restored session can arrive with no pop-up controller present; after a typed sign-in
        // this closes the waiting pop-up that onLoginClick opened.
        if (PopupController.instance is not null)
        {
            PopupController.cancel();
        }
    }

    /// <summary>
    /// Picks the text in three steps. For example "password incorrect" is found in
    /// serverCodeToTranslation and shown as the translation of error_password_not_correct, while a
    /// message in neither table is shown unchanged.
    /// </summary>
    public void onLoginFailed(string message)
    {
        // A text the service wrote for the visitor (such as how long to wait after too many
        // failed attempts) is shown as it stands; only the manager's own codes are unknown errors.
        var text = serverCodeToTranslation.TryGetValue(message, out var term) ? Translate(term)
            : TovoManager.OWN_FAILURES.Contains(message) ? UNKNOWN_ERROR
            : message;
        PopupController.populateDismiss(PopupType.MessageDismissable, text, "OK", null);
        ShowSignedIn(false);
    }

    /// <summary>
    /// Nothing is signed out until the visitor confirms; cancelling leaves the session and the
    /// panels as they are.
    /// </summary>
    public void onLogoutClick() =>
        PopupController.populateConfirmCancel(PopupType.MessageConfirmCancel, Translate("alert_loggin_out"), confirmed =>
        {
            if (!confirmed)
            {
                return;
            }
            Manager.attemptLogout();
            ShowSignedIn(false);
        });

    public void onRegisterClick()
    {
        var newEmail = registrationEmail?.text ?? "";
        var newPassword = registrationPassword?.text ?? "";
        var confirmation = registrationPasswordConfirmation?.text ?? "";
        // Only emptiness is checked here, with one message for all three fields. Whether the
        // password and its confirmation agree is left to attemptRegistration, which receives both.
        if (newEmail.Length == 0 || newPassword.Length == 0 || confirmation.Length == 0)
        {
            PopupController.populateDismiss(PopupType.MessageDismissable, Translate("error_false_email"), "OK", null);
            return;
        }
        // Stored before the request starts, because OnRegistrationSuccess signs in through
        // onLoginClick, which reads these fields.
        regEmail = newEmail;
        regToken = newPassword;
        PopupController.awaitManual(PopupType.Indeterminate,
            Manager.attemptRegistration(newEmail, newPassword, confirmation, false, OnRegistrationFailed, OnRegistrationSuccess),
            () => Debug.Log("Registration complete"));
    }

    /// <summary>
    /// Raises the event first and then signs in with the remembered pair, so nothing may clear that
    /// pair between the registration and this call.
    /// </summary>
    public void OnRegistrationSuccess(User user)
    {
        OnBackToIntermediary?.Raise();
        onLoginClick();
    }

    /// <summary>
    /// Forgetting the pair makes the next sign-in tap read the input fields again. The message is
    /// shown as received, without the lookup onLoginFailed does.
    /// </summary>
    public void OnRegistrationFailed(string message)
    {
        ClearRemembered();
        PopupController.populateDismiss(PopupType.MessageDismissable, message, "OK", null);
    }

    public void onFacebookLoginClick()
    {
        var sdk = Manager.socialLogin;
        if (sdk is null)
        {
            Debug.LogWarning("No social-login SDK");
            return;
        }
        sdk.LogInWithReadPermissions(FacebookReadPermissions, result =>
        {
            // Being logged in is not enough: without an access token there is no user id to
            // continue with, so both cases end here with a log line and no pop-up.
            if (!sdk.IsLoggedIn || result.AccessToken is not { } token)
            {
                Debug.Log(result.Error ?? "Facebook sign-in cancelled");
                return;
            }
            regToken = token.UserId;
            // The e-mail comes in a second, asynchronous reply; fetchEmail continues from there
            // and relies on regToken being set already.
            sdk.API("/me?fields=name,email", fetchEmail);
        });
    }

    /// <summary>
    /// Second half of the Facebook sign-in: it completes the remembered pair and sends it through
    /// the same registration callbacks as the form, so success again leads to onLoginClick.
    /// </summary>
    public void fetchEmail(GraphResult result)
    {
        if (result.Error is { } error)
        {
            Debug.Log(error);
            return;
        }
        regEmail = result.ResultDictionary.GetValueOrDefault("email", "");
        Debug.Log("Fetched user with email " + regEmail);
        PopupController.awaitCoroutine(PopupType.Indeterminate,
            Manager.attemptRegistration(regEmail, regToken, regToken, true, OnRegistrationFailed, OnRegistrationSuccess), null);
    }

    /// <summary>
    /// Switching both panels in one call keeps exactly one of them visible.
    /// </summary>
    private void ShowSignedIn(bool signedIn)
    {
        LoginPanel?.SetActive(!signedIn);
        AccountInfoPanel?.SetActive(signedIn);
    }

    private void ClearRemembered()
    {
        regEmail = "";
        regToken = "";
    }

    /// <summary>
    /// Falls back to the term itself when there is no store or it returns null, so a message is
    /// never null.
    /// </summary>
    private string Translate(string term) => localization?.GetTranslation(term) ?? term;

    /// <summary>
    /// Used by the actions that cannot work without a manager. Awake uses the nullable field
    /// instead, so the screen still opens without one and fails only when such an action is tried.
    /// </summary>
    private TovoManager Manager => manager ?? throw new InvalidOperationException(
        $"The LoginController on '{name}' found no TovoManager on '{RootSceneBuilder.GAME_CONTROL}'; build the root scene first.");
}
