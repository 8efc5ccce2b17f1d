namespace CityWalk.RouteService.Accounts;

/// <summary>
/// How many failed sign-ins the route service takes ("RouteService:SignIn" settings). The
/// defaults let a visitor mistype a password a few times, and let a family or a class behind one
/// address do so too, while a guessing attack gets 10 tries per account per quarter hour instead
/// of thousands a minute.
/// </summary>
public sealed class SignInLimits
{
    /// <summary>Failed sign-ins for one account (any address) per window.</summary>
    public int FailuresPerAccount { get; set; } = 10;

    /// <summary>Failed sign-ins from one client address (any account) per window.</summary>
    public int FailuresPerAddress { get; set; } = 30;

    /// <summary>Length of the window in seconds.</summary>
    public int WindowSeconds { get; set; } = 900;

    internal TimeSpan Window => TimeSpan.FromSeconds(Math.Max(1, WindowSeconds));
}
