using System.Text.Json;
using CityWalk.Engine;

namespace CityWalk.Platform.SocialLogin;

/// <summary>
/// The simulated social-login SDK: initialise once, report app activations, tell the app when
/// the SDK's own screens hide it or give it back, sign in through its own dialog as the
/// configured <see cref="identity"/>, and answer the Graph API's "/me" for the signed-in account.
/// Main thread only; apart from the visitor's answer in the dialog it answers at once.
/// </summary>
public sealed class SocialLoginSdk
{
    private Action<bool>? m_OnHideUnity;
    private GameObject? m_Dialog;

    /// <summary>Setting: whether initialisation succeeds (a device without the SDK's app service fails).</summary>
    public bool initializationSucceeds { get; set; } = true;

    /// <summary>
    /// Setting: the account a sign-in returns. Its e-mail is no e-mail-and-password account of the
    /// demo service: the app signs in with the social id as password, which such an account refuses.
    /// </summary>
    public SocialIdentity identity { get; set; } = new("10000000000001", "Demo Visitor", "visitor@citywalk.example");

    /// <summary>Platform reference: the engine whose screen shows the sign-in dialog.</summary>
    public GameEngine? engine { get; set; }

    public bool IsInitialized { get; private set; }

    /// <summary>How many app activations were reported (the analytics of the SDK count launches).</summary>
    public int activationCount { get; private set; }

    /// <summary>The token of the signed-in account; null while nobody is signed in.</summary>
    public SocialAccessToken? CurrentAccessToken { get; private set; }

    public bool IsLoggedIn => CurrentAccessToken is not null;

    /// <summary>
    /// Initialises the SDK. <paramref name="onInitComplete"/> runs when initialisation has ended,
    /// successfully or not (test <see cref="IsInitialized"/>); <paramref name="onHideUnity"/> is told
    /// false when the SDK's screens cover the app and true when the app is shown again.
    /// </summary>
    public void Init(Action? onInitComplete, Action<bool>? onHideUnity)
    {
        m_OnHideUnity = onHideUnity;
        IsInitialized = initializationSucceeds;
        onInitComplete?.Invoke();
    }

    /// <summary>Reports that the app was opened or brought back; ignored before initialisation.</summary>
    public void ActivateApp()
    {
        if (IsInitialized)
        {
            activationCount++;
        }
    }

    /// <summary>The SDK covers the app (false) or gives it back (true); the sign-in dialog does both.</summary>
    public void SetAppShown(bool shown) => m_OnHideUnity?.Invoke(shown);

    /// <summary>
    /// Shows the sign-in dialog asking for <paramref name="permissions"/>; <paramref name="callback"/>
    /// gets the token on "Continue", a cancelled result on "Cancel", or an error when the SDK is not
    /// initialised, has no screen, or a sign-in is already being asked for.
    /// </summary>
    public void LogInWithReadPermissions(IEnumerable<string> permissions, Action<SocialLoginResult> callback)
    {
        ArgumentNullException.ThrowIfNull(permissions);
        ArgumentNullException.ThrowIfNull(callback);
        var asked = permissions.ToList();
        if (!IsInitialized)
        {
            callback(SocialLoginResult.Failed("The SDK is not initialised."));
            return;
        }
        if (engine is null)
        {
            callback(SocialLoginResult.Failed("The SDK has no screen to show its sign-in dialog on."));
            return;
        }
        if (m_Dialog is { IsDestroyed: false })
        {
            callback(SocialLoginResult.Failed("A sign-in is already in progress."));
            return;
        }
        var account = identity;
        SetAppShown(false);
        m_Dialog = SocialSignInDialog.Show(engine, account, asked, accepted =>
        {
            m_Dialog = null;
            SetAppShown(true);
            if (accepted)
            {
                CurrentAccessToken = new SocialAccessToken(account.id, asked);
                callback(SocialLoginResult.SignedIn(CurrentAccessToken));
            }
            else
            {
                callback(SocialLoginResult.Cancel());
            }
        });
    }

    public void LogOut() => CurrentAccessToken = null;

    /// <summary>
    /// A Graph API GET. Only "/me" is known: it answers the fields listed in "fields" (id, name,
    /// email; email only with that permission) of the signed-in account.
    /// </summary>
    public void API(string query, Action<GraphResult> callback)
    {
        ArgumentNullException.ThrowIfNull(query);
        ArgumentNullException.ThrowIfNull(callback);
        callback(Answer(query));
    }

    private GraphResult Answer(string query)
    {
        if (CurrentAccessToken is not { } token)
        {
            return Error("An active access token must be used to query information about the current user.");
        }
        var question = query.IndexOf('?');
        var path = question < 0 ? query : query[..question];
        if (path.TrimEnd('/') != "/me")
        {
            return Error("Unsupported get request: " + path);
        }
        var fields = new List<string>();
        if (question >= 0)
        {
            foreach (var pair in query[(question + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = pair.Split('=', 2);
                if (Uri.UnescapeDataString(parts[0]) == "fields" && parts.Length == 2)
                {
                    fields.AddRange(Uri.UnescapeDataString(parts[1]).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
                }
            }
        }
        var account = identity;
        var values = new Dictionary<string, string> { ["id"] = account.id };
        foreach (var field in fields)
        {
            switch (field)
            {
                case "name":
                    values["name"] = account.name;
                    break;
                case "email" when token.Permissions.Contains("email"):
                    values["email"] = account.email;
                    break;
            }
        }
        return new GraphResult(null, JsonSerializer.Serialize(values), values);
    }

    private static GraphResult Error(string text) => new(text, "", new Dictionary<string, string>());
}
