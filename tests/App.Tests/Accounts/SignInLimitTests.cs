/*
 * Drives the app's account screen against a local service that allows one failed sign-in per
 * account, and requires the service's own limit message after the second wrong password.
 */
using CityWalk.App.Tests.Startup.Support;
using CityWalk.RouteService.Accounts;

namespace CityWalk.App.Tests.Accounts;

public sealed class SignInLimitTests
{
    [Fact]
    public async Task After_too_many_failed_sign_ins_the_screen_shows_the_services_message()
    {
        // With a limit of 1 the first guess uses up the allowance, so the second is refused for
        // the limit.
        await using var service = await PackService.StartAsync(configure: o => o.SignIn = new SignInLimits { FailuresPerAccount = 1 });
        using var screen = new AccountScreen(service, service.NewDataDirectory());
        var email = $"visitor-{Guid.NewGuid():N}@citywalk.example";

        screen.Fill(email, "first-guess");
        screen.Controller.onLoginClick();
        screen.Settle();
        screen.Popups.controller.DismissableDialog!.SetActive(false);
        screen.Fill(email, "second-guess");
        screen.Controller.onLoginClick();
        screen.Settle();

        Assert.Matches(@"^too many failed sign-ins; try again in \d+ seconds$", screen.Message);
        Assert.False(screen.SignedInPanelShown);
        Assert.Null(screen.Rig.Container.getUser());
    }
}
