using System.Net.Mail;

namespace CityWalk.RouteService.Accounts;

/// <summary>What the service accepts as an e-mail address and a password.</summary>
internal static class AccountRules
{
    public const int MinimumPasswordLength = 6;

    public static bool IsValidEmail(string email) =>
        email.Length is > 2 and <= 254
        && !email.Any(char.IsWhiteSpace)
        && MailAddress.TryCreate(email, out var address)
        && address.Address == email
        && address.Host.Length > 0;
}
