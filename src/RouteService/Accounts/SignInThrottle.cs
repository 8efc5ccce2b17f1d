using System.Threading.RateLimiting;

namespace CityWalk.RouteService.Accounts;

/// <summary>
/// Bounds failed sign-ins, per client address and per account, in fixed windows: once either has
/// used its failures, every sign-in from that address or for that account is refused (the
/// password is not even checked) until its window ends. Successful sign-ins cost nothing, so a
/// user who types the password right is never held up by the limit.
/// </summary>
internal sealed class SignInThrottle : IDisposable
{
    private readonly PartitionedRateLimiter<string> m_Addresses;
    private readonly PartitionedRateLimiter<string> m_Accounts;

    public SignInThrottle(SignInLimits limits)
    {
        m_Addresses = Limiter(limits.FailuresPerAddress, limits.Window);
        m_Accounts = Limiter(limits.FailuresPerAccount, limits.Window);
    }

    /// <summary>Null when a sign-in may be tried; otherwise how long to wait.</summary>
    public TimeSpan? Refusal(string address, string account) =>
        Wait(m_Addresses, address) ?? Wait(m_Accounts, Normalise(account));

    /// <summary>Counts a failed sign-in against the address and the account.</summary>
    public void Failed(string address, string account)
    {
        m_Addresses.AttemptAcquire(address).Dispose();
        m_Accounts.AttemptAcquire(Normalise(account)).Dispose();
    }

    public void Dispose()
    {
        m_Addresses.Dispose();
        m_Accounts.Dispose();
    }

    private static string Normalise(string account) => account.Trim().ToLowerInvariant();

    private static TimeSpan? Wait(PartitionedRateLimiter<string> limiter, string key)
    {
        // Asking for no permit tells whether any is left, without using one.
        using var lease = limiter.AttemptAcquire(key, 0);
        if (lease.IsAcquired)
        {
            return null;
        }
        return lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter) ? retryAfter : TimeSpan.FromSeconds(1);
    }

    private static PartitionedRateLimiter<string> Limiter(int permits, TimeSpan window) =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = permits,
            Window = window,
            QueueLimit = 0,
            AutoReplenishment = true,
        }));
}
