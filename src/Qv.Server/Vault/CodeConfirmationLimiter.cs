using System.Threading.RateLimiting;
using Qv.Server.Security;

namespace Qv.Server.Vault;

/// <summary>
/// Counts transfer-code confirmations per session and per client address in one-minute windows, so that codes
/// cannot be guessed by trying them one after another. The session is known only once the form is read,
/// which is why this is not one of the endpoint policies.
/// </summary>
internal sealed class CodeConfirmationLimiter(LocalServerOptions options) : IDisposable
{
    private readonly PartitionedRateLimiter<string> _perSession = PerMinute(options.CodeConfirmationsPerSessionPerMinute);
    private readonly PartitionedRateLimiter<string> _perAddress = PerMinute(options.CodeConfirmationsPerAddressPerMinute);

    public bool TryAcquire(string clientAddress, string? sessionId)
    {
        using var address = _perAddress.AttemptAcquire(clientAddress);
        if (!address.IsAcquired)
        {
            return false;
        }

        // Counted by the session's hash: the limiter keeps its keys for a while, and a session id is a secret.
        using var session = _perSession.AttemptAcquire(SecureTokens.Hash(sessionId ?? ""));
        return session.IsAcquired;
    }

    public void Dispose()
    {
        _perSession.Dispose();
        _perAddress.Dispose();
    }

    private static PartitionedRateLimiter<string> PerMinute(int permits) =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = Math.Max(1, permits),
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        }));
}
