using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Qv.Server.Hosting;

namespace Qv.Server.Push;

/// <summary>
/// The push streams that are open, by token. At most <see cref="LocalServerOptions.MaxPushStreams"/> are open at
/// once, so a flood of stream requests costs a refusal each and never the server's memory. A token has one stream:
/// the newest takes over and the one before is closed, so a client that reconnects while its old connection
/// lingers is heard on the new one (and taking over is allowed at the bound, since it ends a stream as it opens one).
/// </summary>
internal sealed class PushStreams(LocalServerOptions options, GameClock clock, ILogger<PushStreams> logger)
{
    private readonly ConcurrentDictionary<string, Lease> _byToken = new(StringComparer.Ordinal);
    private readonly LoadRefusalLog _refusals = new(logger, clock.Time, "Push streams");
    private int _open;

    /// <summary>Streams open now, those being closed by a takeover included.</summary>
    public int Open => Volatile.Read(ref _open);

    /// <summary>
    /// A lease for a new stream of the token, or null when the bound is reached and the token has no stream to take
    /// over. <paramref name="previousEnded"/> completes once the stream taken over has stopped reading.
    /// </summary>
    public Lease? TryOpen(string tokenHash, out Task previousEnded)
    {
        previousEnded = Task.CompletedTask;
        if (Interlocked.Increment(ref _open) > options.MaxPushStreams && !_byToken.ContainsKey(tokenHash))
        {
            Interlocked.Decrement(ref _open);
            _refusals.Refused(options.MaxPushStreams);
            return null;
        }

        var lease = new Lease(this, tokenHash);
        Lease? previous = null;

        // The factory may run more than once under contention; its last run is the one that took effect.
        _byToken.AddOrUpdate(tokenHash, lease, (_, old) =>
        {
            previous = old;
            return lease;
        });
        if (previous is not null)
        {
            previous.Close();
            previousEnded = previous.Ended;
        }

        return lease;
    }

    /// <summary>One open stream: closed by the stream that takes it over, given back when its request ends.</summary>
    internal sealed class Lease(PushStreams owner, string tokenHash) : IDisposable
    {
        private readonly CancellationTokenSource _closed = new();
        private readonly TaskCompletionSource _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int _disposed;

        /// <summary>Cancelled when a newer stream of the token takes over.</summary>
        public CancellationToken Closed => _closed.Token;

        public Task Ended => _ended.Task;

        public void Close() => _closed.Cancel();

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _disposed, 1) != 0)
            {
                return;
            }

            owner._byToken.TryRemove(new KeyValuePair<string, Lease>(tokenHash, this));
            Interlocked.Decrement(ref owner._open);
            _ended.TrySetResult();
        }
    }
}
