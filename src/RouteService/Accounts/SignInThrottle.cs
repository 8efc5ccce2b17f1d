using System.Threading.RateLimiting;

namespace CityWalk.RouteService.Accounts;

/// <summary>
/// Bounds failed sign-ins, per client address and per account, in fixed windows: once either has
/// used its failures, every sign-in from that address or for that account is refused (the
/// password is not even checked) until its window ends. Successful sign-ins cost nothing, so a
/// user who types the password right is never held up by the limit. A sign-in under way holds
/// one of the failures left until it ends, so guesses sent all at once get no more tries than
/// guesses sent one after another.
/// </summary>
internal sealed class SignInThrottle : IDisposable
{
    // What a sign-in waits for when the failures left are all held by sign-ins still being checked.
    private static readonly TimeSpan s_UnderWayWait = TimeSpan.FromSeconds(1);

    private readonly PartitionedRateLimiter<string> m_Addresses;
    private readonly PartitionedRateLimiter<string> m_Accounts;
    private readonly Lock m_Gate = new();
    private readonly Dictionary<string, int> m_UnderWay = new(StringComparer.Ordinal);

    public SignInThrottle(SignInLimits limits)
    {
        m_Addresses = Limiter(limits.FailuresPerAddress, limits.Window);
        m_Accounts = Limiter(limits.FailuresPerAccount, limits.Window);
    }

    /// <summary>
    /// Null when a sign-in may be tried, which then holds a try until <see cref="End"/>;
    /// otherwise how long to wait.
    /// </summary>
    public TimeSpan? Begin(string address, string account)
    {
        var accountKey = Normalise(account);
        lock (m_Gate)
        {
            var wait = Wait(m_Addresses, address, AddressKey(address)) ?? Wait(m_Accounts, accountKey, AccountKey(accountKey));
            if (wait is null)
            {
                Hold(AddressKey(address), +1);
                Hold(AccountKey(accountKey), +1);
            }
            return wait;
        }
    }

    /// <summary>Ends a sign-in <see cref="Begin"/> let through; a failed one counts against the address and the account.</summary>
    public void End(string address, string account, bool failed)
    {
        var accountKey = Normalise(account);
        lock (m_Gate)
        {
            if (failed)
            {
                m_Addresses.AttemptAcquire(address).Dispose();
                m_Accounts.AttemptAcquire(accountKey).Dispose();
            }
            Hold(AddressKey(address), -1);
            Hold(AccountKey(accountKey), -1);
        }
    }

    public void Dispose()
    {
        m_Addresses.Dispose();
        m_Accounts.Dispose();
    }

    private static string Normalise(string account) => account.Trim().ToLowerInvariant();

    private static string AddressKey(string address) => "address " + address;

    private static string AccountKey(string normalisedAccount) => "account " + normalisedAccount;

    private void Hold(string key, int change)
    {
        var held = m_UnderWay.GetValueOrDefault(key) + change;
        if (held > 0)
        {
            m_UnderWay[key] = held;
        }
        else
        {
            m_UnderWay.Remove(key);
        }
    }

    private TimeSpan? Wait(PartitionedRateLimiter<string> limiter, string partition, string key)
    {
        // Asking for no permit tells whether any is left, without using one.
        using var lease = limiter.AttemptAcquire(partition, 0);
        if (!lease.IsAcquired)
        {
            return lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter) ? retryAfter : s_UnderWayWait;
        }
        var left = limiter.GetStatistics(partition)?.CurrentAvailablePermits ?? 0;
        return left > m_UnderWay.GetValueOrDefault(key) ? null : s_UnderWayWait;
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
