/*
 * Answers the account requests of the route service over HTTP. Map creates one instance and
 * registers its handlers: sign-in, registration and the reset request go through the access token
 * guard and get the catalog, while the two confirm routes are mapped without either. The handlers
 * check the request's form, leave the account rules to AccountStore and turn its result into a
 * status and a message. A reset runs through three of them: RequestReset mails a link, ResetForm
 * shows the page behind it, and ResetSubmit hands the token and the new password to the store.
 */
using System.Net;
using CityWalk.RouteService.Content;
using CityWalk.RouteService.Hosting;
using CityWalk.RouteService.Routes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace CityWalk.RouteService.Accounts;

/// <summary>
/// Sign-in, registration and password reset of the route service. Failures answer a
/// { "message" } record with the texts the app maps ("user not found", "password incorrect").
/// </summary>
internal sealed class AccountEndpoints
{
    /// <summary>
    /// Used both for the routes and for the mailed link, so the two can't drift apart.
    /// </summary>
    private const string ConfirmPath = "resetpassword/confirm";

    private readonly ServiceState m_State;
    private readonly AccountStore m_Accounts;
    private readonly ResetMailOutbox m_Outbox;
    private readonly SignInThrottle m_Throttle;

    private AccountEndpoints(ServiceState state, AccountStore accounts, ResetMailOutbox outbox, SignInThrottle throttle)
    {
        m_State = state;
        m_Accounts = accounts;
        m_Outbox = outbox;
        m_Throttle = throttle;
    }

    public static void Map(IEndpointRouteBuilder app, ServiceState state, AccountStore accounts, ResetMailOutbox outbox, AccessTokens tokens,
        SignInThrottle throttle)
    {
        var endpoints = new AccountEndpoints(state, accounts, outbox, throttle);
        var basePath = RouteEndpoints.BasePath;
        app.MapGet(basePath + "login", tokens.Guard(state.WithCatalog(endpoints.Login)));
        app.MapGet(basePath + "register", tokens.Guard(state.WithCatalog(endpoints.Register)));
        app.MapGet(basePath + "resetpassword", tokens.Guard(state.WithCatalog(endpoints.RequestReset)));
        // The reset link is opened in a browser from the mail; the token in it is the credential.
        app.MapGet(basePath + ConfirmPath, endpoints.ResetForm);
        app.MapPost(basePath + ConfirmPath, endpoints.ResetSubmit);
    }

    /// <summary>
    /// Picks the fields by hand, so a new member of Account does not reach the client until it is
    /// added here.
    /// </summary>
    private static Task UserAnswer(HttpContext context, Account account)
    {
        var record = RenderedSet.Render(new System.Text.Json.Nodes.JsonObject
        {
            ["email"] = account.Email,
            ["userid"] = account.UserId,
            ["username"] = account.Username,
            ["role"] = account.Role,
            ["score"] = account.Score,
        }, Shapes.User, (value, _) => value);
        return JsonAnswer.Raw(context, RenderedSet.Serialize(record));
    }

    private async Task Login(HttpContext context, RouteCatalog catalog)
    {
        var email = RequestQuery.Text(context, "user[email]").Trim();
        // The password is not trimmed, unlike the email, so spaces at its ends count.
        var password = RequestQuery.Text(context, "user[password]");
        if (email.Length == 0 || password.Length == 0)
        {
            await JsonAnswer.Error(context, StatusCodes.Status400BadRequest, "email and password are required");
            return;
        }
        var address = context.Connection.RemoteIpAddress?.ToString() ?? "";
        // A wait time means the attempt is refused before the store is asked, and no End follows.
        // When Begin returns null the attempt is under way, and each path below reports its end
        // exactly once.
        if (m_Throttle.Begin(address, email) is { } wait)
        {
            // Rounds up to whole seconds and never below 1, so the client isn't told to come back
            // too early: 0.2 becomes 1 and 12.3 becomes 13.
            var seconds = (int)Math.Ceiling(Math.Max(1, wait.TotalSeconds));
            context.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            await JsonAnswer.Error(context, StatusCodes.Status429TooManyRequests,
                $"too many failed sign-ins; try again in {seconds} seconds");
            return;
        }
        SignInResult result;
        Account? account;
        try
        {
            (result, account) = await m_Accounts.SignInAsync(email, password);
        }
        catch
        {
            // An exception from the store says nothing about the password, so the attempt is
            // closed without counting as a failed one, and the exception goes on to the caller.
            m_Throttle.End(address, email, failed: false);
            throw;
        }
        // An unknown address counts as a failure just like a wrong password.
        m_Throttle.End(address, email, failed: result != SignInResult.SignedIn);
        // The account is non-null only together with SignedIn, which is what the null-forgiving
        // mark relies on.
        await (result switch
        {
            SignInResult.SignedIn => UserAnswer(context, account!),
            SignInResult.UserNotFound => JsonAnswer.Error(context, StatusCodes.Status404NotFound, "user not found"),
            _ => JsonAnswer.Error(context, StatusCodes.Status401Unauthorized, "password incorrect"),
        });
    }

    private async Task Register(HttpContext context, RouteCatalog catalog)
    {
        var facebookText = RequestQuery.Text(context, "user[facebook]");
        bool facebook;
        // A missing value means false. Otherwise only the words true and false are accepted, in
        // any letter case; "1" or "yes" is answered with 400.
        if (facebookText.Length == 0)
            facebook = false;
        else if (!bool.TryParse(facebookText, out facebook))
        {
            await JsonAnswer.Error(context, StatusCodes.Status400BadRequest, "facebook must be true or false");
            return;
        }
        var appIdText = RequestQuery.Text(context, "user[app_id]");
        var appId = 0;
        // A missing app_id stays 0. A leading sign is allowed, but spaces, thousands separators
        // and numbers beyond the int range are refused, so "-5" passes while "1,000" and
        // "3000000000" do not.
        if (appIdText.Length > 0 && !int.TryParse(appIdText, System.Globalization.NumberStyles.AllowLeadingSign,
                System.Globalization.CultureInfo.InvariantCulture, out appId))
        {
            await JsonAnswer.Error(context, StatusCodes.Status400BadRequest, "app_id must be a number");
            return;
        }

        // The store trims and checks these texts itself and reports the first rule that is broken,
        // so they are passed on as received.
        var (result, account) = await m_Accounts.RegisterAsync(
            RequestQuery.Text(context, "user[email]"),
            RequestQuery.Text(context, "user[password]"),
            RequestQuery.Text(context, "user[password_confirmation]"),
            RequestQuery.Text(context, "user[username]"),
            facebook,
            appId);
        // The last arm answers EmailTaken. A new RegistrationResult without an arm of its own
        // would get that message too.
        await (result switch
        {
            RegistrationResult.Registered => UserAnswer(context, account!),
            RegistrationResult.InvalidEmail => JsonAnswer.Error(context, StatusCodes.Status400BadRequest, "email is invalid"),
            RegistrationResult.PasswordTooShort => JsonAnswer.Error(context, StatusCodes.Status400BadRequest,
                $"password is too short (minimum is {AccountRules.MinimumPasswordLength} characters)"),
            RegistrationResult.ConfirmationMismatch => JsonAnswer.Error(context, StatusCodes.Status400BadRequest,
                "password confirmation doesn't match password"),
            _ => JsonAnswer.Error(context, StatusCodes.Status400BadRequest, "email has already been taken"),
        });
    }

    private async Task RequestReset(HttpContext context, RouteCatalog catalog)
    {
        var email = RequestQuery.Text(context, "email").Trim();
        if (email.Length == 0)
        {
            await JsonAnswer.Error(context, StatusCodes.Status400BadRequest, "email is required");
            return;
        }
        // The token is null when no account matches; then no mail is sent and the code falls
        // through to the common answer.
        if (await m_Accounts.CreateResetTokenAsync(email) is { } token)
        {
            // The base path loses its leading slash because the origin is expected to end with
            // one: "/x/" contributes "x/resetpassword/confirm".
            var link = $"{catalog.Origin}{RouteEndpoints.BasePath.TrimStart('/')}{ConfirmPath}?token={Uri.EscapeDataString(token)}";
            m_Outbox.Send(new ResetMail(email, link, m_State.Options.TimeProvider.GetUtcNow()));
        }
        // The same answer whether or not the address has an account, so it cannot be probed.
        await JsonAnswer.Raw(context, JsonAnswer.Build(w =>
        {
            w.WriteStartObject();
            w.WriteString("message", "If the address has an account, a reset link was sent to it.");
            w.WriteEndObject();
        }));
    }

    /// <summary>
    /// The body goes into the page as it is, so a caller must encode any request text first. The
    /// status and headers have to be set before WriteAsync, which starts the response. The form
    /// page holds a reset token, so no-store keeps it out of caches.
    /// </summary>
    private static Task Html(HttpContext context, int status, string body)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/html; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        return context.Response.WriteAsync(
            $"<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>CityWalk password</title></head><body>{body}</body></html>");
    }

    private Task ResetForm(HttpContext context)
    {
        // The token comes from the query and lands inside a quoted attribute, so it is encoded to
        // keep quotes and angle brackets from ending the attribute. It is not looked up here: an
        // expired link still shows the form and fails on submit.
        var token = WebUtility.HtmlEncode(RequestQuery.Text(context, "token"));
        // The form has no action, so the browser posts to the address it was loaded from, which is
        // the ResetSubmit route. The hidden field carries the token, since ResetSubmit reads it
        // from the form and not from the query.
        return Html(context, StatusCodes.Status200OK, $"""
            <h1>Choose a new password</h1>
            <form method="post">
            <input type="hidden" name="token" value="{token}">
            <p><label>New password <input type="password" name="password"></label></p>
            <p><label>Repeat it <input type="password" name="password_confirmation"></label></p>
            <p><button type="submit">Save</button></p>
            </form>
            """);
    }

    private async Task ResetSubmit(HttpContext context)
    {
        // ReadFormAsync throws on a body that isn't a form, so other content types are answered
        // before it is called.
        if (!context.Request.HasFormContentType)
        {
            await Html(context, StatusCodes.Status400BadRequest, "<p>Send the form.</p>");
            return;
        }
        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        var password = form["password"].ToString();
        // Missing fields read as empty text. Two missing passwords therefore pass this comparison
        // and are refused by the store's length check.
        if (password != form["password_confirmation"].ToString())
        {
            await Html(context, StatusCodes.Status400BadRequest, "<p>The two passwords differ.</p>");
            return;
        }
        // The store gives one false for an unknown, used or expired token and for a short
        // password, which is why the failure text names all these causes.
        var done = await m_Accounts.ResetPasswordAsync(form["token"].ToString(), password);
        await (done
            ? Html(context, StatusCodes.Status200OK, "<p>Your password was changed. You can sign in with it now.</p>")
            : Html(context, StatusCodes.Status400BadRequest,
                $"<p>The link has expired or was used already, or the password is shorter than {AccountRules.MinimumPasswordLength} characters.</p>"));
    }
}
