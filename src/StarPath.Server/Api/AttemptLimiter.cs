using System.Threading.RateLimiting;

namespace StarPath.Server.Api;

/// <summary>
/// Limits sign-in, reset and password-change attempts per client address and login, and per
/// client address alone (ten times the allowance), in fixed windows. The counters live in the
/// instance's memory: behind a load balancer each instance counts its own attempts.
/// </summary>
internal sealed class AttemptLimiter : IDisposable
{
    private readonly PartitionedRateLimiter<string> _perLogin;
    private readonly PartitionedRateLimiter<string> _perAddress;

    public AttemptLimiter(int permits, TimeSpan window)
    {
        _perLogin = Create(permits, window);
        _perAddress = Create(checked(permits * 10), window);
    }

    private static PartitionedRateLimiter<string> Create(int permits, TimeSpan window) =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetFixedWindowLimiter(key,
            _ => new FixedWindowRateLimiterOptions { PermitLimit = permits, Window = window, QueueLimit = 0, AutoReplenishment = true }));

    /// <summary>True when one more attempt of this kind is allowed now.</summary>
    public bool TryAttempt(string kind, string address, string login)
    {
        using var byAddress = _perAddress.AttemptAcquire(kind + "|" + address);
        if (!byAddress.IsAcquired) return false;
        using var byLogin = _perLogin.AttemptAcquire(kind + "|" + address + "|" + login.Trim().ToLowerInvariant());
        return byLogin.IsAcquired;
    }

    public void Dispose()
    {
        _perLogin.Dispose();
        _perAddress.Dispose();
    }
}
