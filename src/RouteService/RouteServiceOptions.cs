using CityWalk.RouteService.Faults;
using CityWalk.RouteService.Storage;
using Microsoft.Extensions.Configuration;

namespace CityWalk.RouteService;

/// <summary>
/// Settings of the embedded services, bound from the "RouteService" configuration section.
/// Token lists replace the defaults when set; the defaults are the tokens the app ships with.
/// </summary>
public sealed class RouteServiceOptions
{
    /// <summary>The route-service access token the app sends unless configured otherwise.</summary>
    public const string DefaultAccessToken = "a3c58e02b7f14d69c0e2a7b5f813d4e6";

    /// <summary>The project-service access token the app sends unless configured otherwise.</summary>
    public const string DefaultProjectAccessToken = "7b1e0c93d5a2f84e6c07b39d1a5e2f80";

    /// <summary>The content pack folder.</summary>
    public string ContentDirectory { get; set; } = Path.Combine("content", "demo");

    /// <summary>Folder for the account database and uploaded objects; null keeps both in memory / a temp folder.</summary>
    public string? DataDirectory { get; set; }

    /// <summary>Loopback port; 0 lets the system choose one at start.</summary>
    public int Port { get; set; }

    /// <summary>Route-service tokens accepted; empty means <see cref="DefaultAccessToken"/> only.</summary>
    public List<string> AccessTokens { get; set; } = [];

    /// <summary>Project-service tokens accepted; empty means <see cref="DefaultProjectAccessToken"/> only.</summary>
    public List<string> ProjectAccessTokens { get; set; } = [];

    /// <summary>Password of the pack's seeded accounts; without one they are not created.</summary>
    public string? DemoPassword { get; set; }

    /// <summary>PBKDF2 iterations for new password hashes (never below 100 000).</summary>
    public int PasswordIterations { get; set; } = 210_000;

    public StorageOptions Storage { get; set; } = new();

    /// <summary>Failed sign-ins taken per account and per client address before sign-in answers 429.</summary>
    public Accounts.SignInLimits SignIn { get; set; } = new();

    /// <summary>Faults injected into matching requests (tests and demos of bad networks).</summary>
    public List<FaultRule> Faults { get; set; } = [];

    /// <summary>Write warnings and errors of the services to the console.</summary>
    public bool LogToConsole { get; set; }

    /// <summary>Clock for signature dates, reset-token expiry and injected delays.</summary>
    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;

    internal IReadOnlyList<string> EffectiveAccessTokens => AccessTokens.Count > 0 ? AccessTokens : [DefaultAccessToken];

    internal IReadOnlyList<string> EffectiveProjectAccessTokens =>
        ProjectAccessTokens.Count > 0 ? ProjectAccessTokens : [DefaultProjectAccessToken];

    /// <summary>Reads the options from a configuration section (usually "RouteService").</summary>
    public static RouteServiceOptions FromConfiguration(IConfiguration section)
    {
        var options = new RouteServiceOptions();
        section.Bind(options);
        return options;
    }
}
