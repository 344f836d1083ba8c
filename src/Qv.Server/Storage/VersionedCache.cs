using System.Collections.Concurrent;

namespace Qv.Server.Storage;

/// <summary>
/// Values read from the database, by key, kept while a version of the database stands still: the server is its
/// database's only writer, so until the version moves, reading again gives the same value. A newer version starts a
/// new generation and lets the old one go, which keeps this simple and never stale. A generation keeps values up to
/// <paramref name="budget"/> by their <paramref name="weigh"/>; past it they are read and not kept.
/// </summary>
internal sealed class VersionedCache<T>(Func<long> version, Func<T, long>? weigh = null, long budget = long.MaxValue)
    where T : class
{
    private Generation _current = new(-1);

    public async ValueTask<T> GetAsync(long key, Func<CancellationToken, ValueTask<T>> read, CancellationToken cancellationToken)
    {
        // Taken before the read, so the value is at least as new as the version it is kept under.
        var now = version();
        var generation = Volatile.Read(ref _current);
        if (generation.Version < now)
        {
            var fresh = new Generation(now);
            var seen = Interlocked.CompareExchange(ref _current, fresh, generation);
            generation = seen == generation ? fresh : seen;
        }

        // A reader that took its version before a later write ended neither uses nor fills the newer generation.
        var keeps = generation.Version == now;
        if (keeps && generation.Values.TryGetValue(key, out var kept))
        {
            return kept;
        }

        var value = await read(cancellationToken).ConfigureAwait(false);
        if (keeps && Interlocked.Add(ref generation.Weight, weigh?.Invoke(value) ?? 0) <= budget)
        {
            generation.Values[key] = value;
        }

        return value;
    }

    private sealed class Generation(long version)
    {
        public long Weight;

        public long Version { get; } = version;

        public ConcurrentDictionary<long, T> Values { get; } = new();
    }
}
