/*
 * Starts one PackService for a whole test class, with the message texts added to its test pack
 * before the service starts, so the app receives them as ordinary translations.
 */
using CityWalk.App.Tests.Startup.Support;

namespace CityWalk.App.Tests.Accounts;

/// <summary>A route service whose Dutch translation carries the account screen's messages.</summary>
public sealed class AccountServiceFixture : IAsyncLifetime
{
    /// <summary>
    /// Tests look up expected messages here by term, so the served text and the asserted text can't
    /// drift apart.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> Messages = new Dictionary<string, string>
    {
        ["error_false_email"] = "Dit e-mailadres is ongeldig.",
        ["error_false_password"] = "Dit wachtwoord is ongeldig.",
        ["error_password_not_correct"] = "Het wachtwoord is niet juist.",
        ["error_user_not_found"] = "Er is geen gebruiker met dit e-mailadres.",
        ["error_no_network_connection"] = "Er is geen netwerkverbinding.",
        ["alert_loggin_out"] = "Weet je zeker dat je wilt uitloggen?",
    };

    /// <summary>
    /// Null until InitializeAsync has finished, which xUnit awaits before it runs the tests.
    /// </summary>
    public PackService Service { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        var pack = new TestPack();
        foreach (var (term, text) in Messages)
        {
            pack.Translations["1/nl"][term] = text;
        }
        Service = await PackService.StartAsync(pack);
    }

    public async Task DisposeAsync() => await Service.DisposeAsync();
}
