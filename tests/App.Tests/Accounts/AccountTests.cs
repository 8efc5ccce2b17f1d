/*
 * Runs sign-in, registration, sign-out, social sign-in and password reset through the account
 * screen against a real PackService. The service is shared by the tests of the class, so each test
 * stays apart from the others through fresh e-mail addresses and its own data directory. A test
 * fills the screen, calls a click handler, lets the screen settle, and then compares the
 * container's user, the visible panel and the popup message. Expected messages come from
 * AccountServiceFixture, except where the server's own text is shown.
 */
using ApiManagement;
using CityWalk.App.Tests.Startup.Support;
using CityWalk.Engine.Device;
using CityWalk.Platform.SocialLogin;

namespace CityWalk.App.Tests.Accounts;

public class AccountTests(AccountServiceFixture fixture) : IClassFixture<AccountServiceFixture>
{
    private PackService Service => fixture.Service;

    /// <summary>
    /// The GUID keeps addresses unique, because accounts registered by one test remain known to the
    /// shared service while the others run.
    /// </summary>
    private static string NewEmail() => $"visitor-{Guid.NewGuid():N}@citywalk.example";

    /// <summary>
    /// Registers with a matching confirmation and waits for the working indicator to go. The
    /// sign-in that follows a registration may still be pending at that point, so callers that need
    /// the user wait for getUser as well.
    /// </summary>
    private static void Register(AccountScreen screen, string email, string password)
    {
        screen.FillRegistration(email, password, password);
        screen.Controller.onRegisterClick();
        screen.Settle();
    }

    [Theory]
    [InlineData("", "", "error_false_email")]
    [InlineData("", "secret-1", "error_false_email")]
    [InlineData("someone@citywalk.example", "", "error_false_password")]
    public void Sign_in_with_an_empty_field_names_the_first_empty_one(string email, string password, string term)
    {
        using var screen = new AccountScreen(Service, Service.NewDataDirectory());
        screen.Fill(email, password);
        // There is no Settle after this call: the message has to be there as soon as the handler
        // returns. With both fields empty, the e-mail message is the one expected.
        screen.Controller.onLoginClick();

        Assert.Equal(AccountServiceFixture.Messages[term], screen.Message);
        Assert.False(screen.WorkingIndicatorShown);
        Assert.Null(screen.Rig.Container.getUser());
    }

    [Theory]
    [InlineData("wrong-password", "error_password_not_correct")]
    [InlineData(null, "error_user_not_found")]
    public void A_refused_sign_in_shows_the_translation_and_keeps_the_sign_in_panel(string? wrongPassword, string term)
    {
        using var screen = new AccountScreen(Service, Service.NewDataDirectory());
        var email = NewEmail();
        // A null password stands for an address that was never registered. Otherwise the account
        // is created first and signed out again, so that the refusal can only be about the
        // password.
        if (wrongPassword is not null)
        {
            Register(screen, email, "right-password");
            screen.SignOut();
        }
        screen.Fill(email, wrongPassword ?? "whatever-1");
        screen.Controller.onLoginClick();
        screen.Settle();

        Assert.Equal(AccountServiceFixture.Messages[term], screen.Message);
        Assert.False(screen.SignedInPanelShown);
        Assert.Null(screen.Rig.Container.getUser());
    }

    [Fact]
    public void Without_a_network_sign_in_reports_no_connection()
    {
        using var screen = new AccountScreen(Service, Service.NewDataDirectory());
        // The network goes down only after the constructor has returned, because start-up has to
        // finish loading first.
        screen.Rig.SetNetwork(NetworkReachability.NotReachable);
        screen.Fill(NewEmail(), "secret-1");
        screen.Controller.onLoginClick();
        screen.Settle();

        Assert.Equal(AccountServiceFixture.Messages["error_no_network_connection"], screen.Message);
        Assert.False(screen.SignedInPanelShown);
    }

    [Fact]
    public void Registration_signs_in_right_after_with_the_same_email_and_password()
    {
        using var screen = new AccountScreen(Service, Service.NewDataDirectory());
        var backToIntermediary = 0;
        // A fresh event replaces the one from the assets, so the counter sees only what is raised
        // through this controller.
        screen.Controller.OnBackToIntermediary = new Generics.Events.GameEvent();
        var listener = new CityWalk.Engine.GameObject(screen.Rig.Host.Engine.SceneManager.persistentScene, "Back");
        // The listener object is inactive while its event and response are set, so it becomes
        // active only when it is complete.
        listener.SetActive(false);
        var response = listener.AddComponent<Generics.Events.GameEventListener>();
        response.Event = screen.Controller.OnBackToIntermediary;
        response.Response.AddListener(() => backToIntermediary++);
        listener.SetActive(true);
        var email = NewEmail();

        Register(screen, email, "new-password");
        // Registration and the sign-in after it are separate steps, so the indicator alone does
        // not show that the user has arrived. The test waits for the user, then lets the screen
        // settle again.
        screen.Rig.Until(() => screen.Rig.Container.getUser() is not null);
        screen.Settle();

        Assert.Equal(email, screen.Rig.Container.getUser()!.email);
        Assert.True(screen.SignedInPanelShown);
        Assert.Equal(email, screen.Controller.EmailText!.text);
        Assert.Equal(1, backToIntermediary);
        // The joined text is empty only if both values held for the follow-up sign-in have been
        // cleared.
        Assert.Equal("", screen.Controller.regEmail + screen.Controller.regToken);
        Assert.Contains(screen.Rig.Log, l => l == "Routes loaded ok after login");
    }

    [Fact]
    public void A_refused_registration_shows_the_servers_text()
    {
        using var screen = new AccountScreen(Service, Service.NewDataDirectory());
        screen.FillRegistration(NewEmail(), "long-enough", "different-one");
        screen.Controller.onRegisterClick();
        screen.Settle();

        // The literal is the server's own English message, so it has no entry in the fixture's
        // translations.
        Assert.Equal("password confirmation doesn't match password", screen.Message);
        Assert.Null(screen.Rig.Container.getUser());
        Assert.Equal("", screen.Controller.regEmail);
    }

    /// <summary>
    /// These passwords break if they are put into a query unescaped. The first would arrive as "a",
    /// with "b=c" read as another parameter and "#d" cut off as a fragment; in the second, "%20"
    /// and "+" could both turn into spaces.
    /// </summary>
    [Theory]
    [InlineData("a&b=c#d")]
    [InlineData("p%20w+rd?x[1]=y")]
    public void A_password_with_query_characters_registers_and_signs_in(string password)
    {
        using var screen = new AccountScreen(Service, Service.NewDataDirectory());
        var email = NewEmail();
        Register(screen, email, password);
        screen.Rig.Until(() => screen.Rig.Container.getUser() is not null);
        screen.SignOut();

        screen.Fill(email, password);
        screen.Controller.onLoginClick();
        screen.Settle();

        Assert.Equal(email, screen.Rig.Container.getUser()?.email);
        Assert.Null(screen.Message);
    }

    [Fact]
    public async Task The_service_stores_the_exact_e_mail_and_password_the_visitor_typed()
    {
        // Signing in through the app again would pass even if both requests mangled the values alike
        // ('+' read as a space); a request built here by hand shows what the service stored.
        const string password = "p &=#+ wö ?x[1]%20";
        // The plus sign is deliberate, since an unescaped one may be read as a space. Eight hex
        // digits of a GUID keep the address unique.
        var email = "visitor+" + Guid.NewGuid().ToString("N")[..8] + "@citywalk.example";
        using var screen = new AccountScreen(Service, Service.NewDataDirectory());
        Register(screen, email, password);
        screen.Rig.Until(() => screen.Rig.Container.getUser() is not null);
        var manager = screen.Controller.manager!;

        using var client = new HttpClient();
        // EscapeDataString writes "+" as %2B and a space as %20, so decoding gives back the exact
        // text. The app id and access token are taken from the running manager.
        var query = $"login?user[email]={Uri.EscapeDataString(email)}&user[password]={Uri.EscapeDataString(password)}" +
            $"&user[app_id]={manager.app!.id}&access_token={Uri.EscapeDataString(manager.accessToken)}";
        using var answer = await client.GetAsync(new Uri(new Uri(manager.apiUrl), query));

        Assert.True(answer.IsSuccessStatusCode, await answer.Content.ReadAsStringAsync());
        // The quotes are part of the match, so the answer must contain the whole address as a
        // string of its own, not as part of a longer one.
        Assert.Contains($"\"{email}\"", await answer.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Equal(email, screen.Rig.Container.getUser()!.email);
    }

    [Fact]
    public void An_existing_facebook_account_still_signs_in()
    {
        using var screen = new AccountScreen(Service, Service.NewDataDirectory());
        var sdk = screen.Rig.Root.tovoManager.socialLogin!;
        var email = NewEmail();
        sdk.identity = new SocialIdentity("10000000000042" + Random.Shared.Next(1000, 9999), "Fien Visser", email);

        // The first pass signs in with an identity made up for this test, and the second repeats
        // it after signing out, when the account already exists.
        for (var attempt = 0; attempt < 2; attempt++)
        {
            screen.Controller.onFacebookLoginClick();
            screen.Driver.Tap(SocialSignInDialog.CONTINUE);
            screen.Rig.Until(() => screen.Rig.Container.getUser() is not null);
            screen.Settle();
            Assert.Equal(email, screen.Rig.Container.getUser()!.email);
            Assert.True(screen.SignedInPanelShown);
            screen.SignOut();
        }
        Assert.Contains(screen.Rig.Log, l => l == "Fetched user with email " + email);
    }

    [Fact]
    public void A_cancelled_facebook_sign_in_shows_nothing_and_signs_nobody_in()
    {
        using var screen = new AccountScreen(Service, Service.NewDataDirectory());
        screen.Controller.onFacebookLoginClick();
        screen.Driver.Tap(SocialSignInDialog.CANCEL);
        // A cancelled sign-in gives no result to wait for, so the test allows a fixed five steps
        // for anything unwanted to appear.
        screen.Rig.Step(5);

        Assert.Null(screen.Rig.Container.getUser());
        Assert.Null(screen.Message);
        Assert.False(screen.WorkingIndicatorShown);
        Assert.Null(screen.Rig.Host.Engine.Find(SocialSignInDialog.NAME));
    }

    [Fact]
    public void After_sign_out_the_next_launch_restores_nobody()
    {
        // The three launches share this directory, which is what carries a stored sign-in from one
        // to the next.
        var data = Service.NewDataDirectory();
        var email = NewEmail();
        // This screen is disposed without signing out, so the next launch has a sign-in to
        // restore.
        using (var screen = new AccountScreen(Service, data))
        {
            Register(screen, email, "secret-12");
            screen.Rig.Until(() => screen.Rig.Container.getUser() is not null);
        }
        using (var relaunch = new AccountScreen(Service, data))
        {
            Assert.Equal(email, relaunch.Rig.Container.getUser()?.email);
            Assert.True(relaunch.SignedInPanelShown);

            // The click alone only asks for confirmation; the user is signed out when the dialog's
            // confirm button is invoked.
            relaunch.Controller.onLogoutClick();
            relaunch.Popups.controller.confirmButton!.onClick.Invoke();
            Assert.Null(relaunch.Rig.Container.getUser());
            Assert.False(relaunch.SignedInPanelShown);
        }
        using var third = new AccountScreen(Service, data);
        Assert.Null(third.Rig.Container.getUser());
        Assert.False(third.SignedInPanelShown);
    }

    [Fact]
    public void No_log_line_or_stored_value_carries_the_password_or_an_account_url()
    {
        // The "&" makes the escaped form differ from the plain one: it becomes Hush-Hush%2642, and
        // the log is searched for both.
        const string password = "Hush-Hush&42";
        var data = Service.NewDataDirectory();
        var email = NewEmail();
        using var screen = new AccountScreen(Service, data);
        Register(screen, email, password);
        screen.Rig.Until(() => screen.Rig.Container.getUser() is not null);
        screen.SignOut();
        // A refused sign-in brings the failure path into the log too. The wrong password contains
        // the real one, so the same search would find either.
        screen.Fill(email, "wrong-" + password);
        screen.Controller.onLoginClick();
        screen.Settle();
        screen.Fill(email, password);
        screen.Controller.onLoginClick();
        screen.Settle();

        var escaped = Uri.EscapeDataString(password);
        foreach (var line in screen.Rig.Log)
        {
            Assert.DoesNotContain(password, line);
            Assert.DoesNotContain(escaped, line);
            Assert.DoesNotContain("user[password]=", line);
        }
        var preferences = screen.Rig.Preferences;
        foreach (var key in preferences.Keys())
        {
            // The short fragment "Hush" also catches a password stored in part or in escaped form.
            Assert.DoesNotContain("Hush", key);
            Assert.DoesNotContain("Hush", preferences.GetString(key));
        }
        // This shows that a sign-in really was stored, so the loop above did not pass merely
        // because there was nothing to search.
        Assert.Contains(email, preferences.GetString(TovoManager.LOGIN_KEY));
    }

    [Fact]
    public void A_password_reset_request_reports_whether_it_went_through()
    {
        using var screen = new AccountScreen(Service, Service.NewDataDirectory());
        var answers = new List<bool>();
        var manager = screen.Controller.manager!;
        // No test here registers this address, yet the expected answer is true: it tells whether
        // the request went through, not whether an account exists.
        manager.StartCoroutine(manager.attemptPasswordReset("nobody&x@citywalk.example", answers.Add));
        screen.Rig.Until(() => answers.Count == 1);
        // The first answer is awaited before the network goes down, which keeps it unaffected and
        // fixes the order of the two results.
        screen.Rig.SetNetwork(NetworkReachability.NotReachable);
        manager.StartCoroutine(manager.attemptPasswordReset("nobody@citywalk.example", answers.Add));
        screen.Rig.Until(() => answers.Count == 2);

        Assert.Equal([true, false], answers);
    }
}
