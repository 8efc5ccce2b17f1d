using System.Collections;
using CityWalk.Engine.Net;
using CityWalk.Platform.Json;

namespace ApiManagement;

/// <summary>
/// The account requests: plain GETs to the route service, outside the answer store. Their URLs
/// carry the password, so neither a URL nor a password ever reaches a log, a stored value or an
/// error text; only answer bodies (which never hold a password) are logged.
/// </summary>
public partial class TovoManager
{
    /// <summary>What a failed sign-in reports when its error answer is not an error record.</summary>
    public const string GENERIC_FAILURE = "Generic";

    /// <summary>What a sign-in without any connection reports.</summary>
    public const string CONNECTIVITY_FAILURE = "connectivity";

    /// <summary>
    /// The texts the manager itself reports when a sign-in fails; any other text it reports is
    /// the service's own message (a refusal after too many failed attempts, for one).
    /// </summary>
    public static readonly IReadOnlySet<string> OWN_FAILURES = new HashSet<string>(StringComparer.Ordinal)
    {
        GENERIC_FAILURE, CONNECTIVITY_FAILURE, "Error loading themes", "Error loading routes", "Couldn't fetch user routes",
    };

    /// <summary>Platform reference: the HTTP client for the account requests.</summary>
    public WebRequestService? web;

    /// <summary>
    /// Signs in: the user is stored, themes, translations and routes are reloaded for the user, the
    /// user's own routes are fetched, and only then the user becomes the container's user.
    /// </summary>
    public IEnumerator attemptLogin(string email, string password, Action<string>? failedHandler, Action<bool>? successHandler)
    {
        var loading = app;
        if (loading is null)
        {
            Debug.LogWarning("Sign-in before the app was loaded");
            failedHandler?.Invoke(GENERIC_FAILURE);
            LoggedInEvent?.RaiseWithBoolean(false);
            yield break;
        }
        using var request = Web.Get(AccountUrl(AbstractRouteProvider.API_LOGIN, email, password, loading.id, accessToken));
        yield return request.SendWebRequest();
        var body = request.downloadHandler?.text ?? "";
        if (request.result == WebRequestResult.ConnectionError)
        {
            Debug.Log("Invoking for connecivity");
            failedHandler?.Invoke(CONNECTIVITY_FAILURE);
            LoggedInEvent?.RaiseWithBoolean(false);
            yield break;
        }
        if (request.result != WebRequestResult.Success)
        {
            Debug.Log(body);
            failedHandler?.Invoke(JsonReader.TryCreate<TovoException>(body, out var failure, out _) ? failure.message : GENERIC_FAILURE);
            LoggedInEvent?.RaiseWithBoolean(false);
            yield break;
        }
        if (!JsonReader.TryCreate<User>(body, out var user, out var error))
        {
            Debug.LogWarning("The sign-in answer could not be read: " + error);
            failedHandler?.Invoke(GENERIC_FAILURE);
            LoggedInEvent?.RaiseWithBoolean(false);
            yield break;
        }
        Preferences.SetString(LOGIN_KEY, body);
        Debug.Log("User logged in: " + body);

        var themes = new AccountStep();
        yield return RunOnProvider(p => p.getThemesAndTranslations(loading, Localization,
            defaultTranslation ?? throw Unwired(nameof(defaultTranslation)), themes.Complete, user));
        if (!themes.succeeded)
        {
            Debug.Log("Something went wrong");
            failedHandler?.Invoke("Error loading themes");
            yield break;
        }
        Debug.Log("Themes and ranslations loaded ok after login");

        var routes = new AccountStep();
        yield return RunOnProvider(p => p.getRoutes(loading, routes.Complete, user));
        if (!routes.succeeded)
        {
            Debug.Log("Error loading routes after login");
            failedHandler?.Invoke("Error loading routes");
            yield break;
        }
        Debug.Log("Routes loaded ok after login");

        var own = new AccountStep();
        yield return RunOnProvider(p => p.getRoutesForUser(user, own.Complete));
        if (!own.succeeded)
        {
            LoggedInEvent?.RaiseWithBoolean(false);
            failedHandler?.Invoke("Couldn't fetch user routes");
            yield break;
        }
        Debug.Log("User routes fetched: " + user.getRoutes().Count);
        Container.setUser(user);
        LoggedInEvent?.RaiseWithBoolean(true);
        successHandler?.Invoke(true);
    }

    /// <summary>Forgets the stored sign-in and the container's user.</summary>
    public void attemptLogout()
    {
        Preferences.SetString(LOGIN_KEY, "");
        Container.setUser(null);
    }

    /// <summary>
    /// Registers an account. A Facebook registration of an account that exists (status 400)
    /// succeeds with an empty user, so the sign-in that follows goes ahead; an e-mail registration
    /// that fails reports the server's message, or a plain text when the answer is not an error
    /// record (no connection, a proxy's page).
    /// </summary>
    public IEnumerator attemptRegistration(string email, string password, string passwordConfirmation, bool isFacebook,
        Action<string>? failedHandler, Action<User>? successHandler)
    {
        var appId = app?.id ?? 0;
        using var request = Web.Get(AccountUrl(AbstractRouteProvider.API_REGISTER,
            email, password, passwordConfirmation, "", appId, accessToken, isFacebook));
        yield return request.SendWebRequest();
        var body = request.downloadHandler?.text ?? "";
        if (request.result == WebRequestResult.Success)
        {
            Debug.Log(body);
            successHandler?.Invoke(JsonReader.TryCreate<User>(body, out var user, out _) ? user : new User());
            yield break;
        }
        if (isFacebook)
        {
            if (request.responseCode == 400)
            {
                Debug.Log(body);
                successHandler?.Invoke(new User());
            }
            yield break;
        }
        if (JsonReader.TryCreate<TovoException>(body, out var failure, out _) && failure.message.Length > 0)
        {
            failedHandler?.Invoke(failure.message);
        }
        else
        {
            failedHandler?.Invoke(request.result == WebRequestResult.ConnectionError
                ? "No connection to the server."
                : "The server could not register the account.");
        }
    }

    /// <summary>Asks the service to mail a password-reset link; true when the request went through.</summary>
    public IEnumerator attemptPasswordReset(string email, Action<bool>? handler)
    {
        using var request = Web.Get(AccountUrl(AbstractRouteProvider.API_RESET_PASSWORD, email, app?.id ?? 0, accessToken));
        yield return request.SendWebRequest();
        Debug.Log(request.downloadHandler?.text ?? "");
        handler?.Invoke(request.result == WebRequestResult.Success);
    }

    /// <summary>The base URL and the template with its arguments escaped, so no value can add or change a parameter.</summary>
    private string AccountUrl(string template, params object[] arguments) => apiUrl + RouteRequestUrls.Format(template, arguments);

    private static IEnumerator RunOnProvider(Func<IRouteProvider, IEnumerator> start)
    {
        var provider = RouteProviderFactory.Instance?.Provider;
        if (provider is not null)
        {
            yield return start(provider);
        }
    }

    private WebRequestService Web => web ?? throw Unwired(nameof(web));

    /// <summary>One provider step's outcome; stays failed when the provider never answers.</summary>
    private sealed class AccountStep
    {
        public bool succeeded { get; private set; }

        public void Complete(bool ok, bool aborted) => succeeded = ok && !aborted;
    }
}
