namespace CityWalk.RouteService.Accounts;

/// <summary>Outcome of a sign-in; the error texts are the ones the app maps to messages.</summary>
public enum SignInResult
{
    SignedIn,
    UserNotFound,
    PasswordIncorrect,
}
