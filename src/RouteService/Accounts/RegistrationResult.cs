/*
 * Tells a successful registration apart from each reason for refusing one.
 */
namespace CityWalk.RouteService.Accounts;

/// <summary>Outcome of a registration.</summary>
public enum RegistrationResult
{
    Registered,
    InvalidEmail,
    PasswordTooShort,
    ConfirmationMismatch,
    EmailTaken,
}
