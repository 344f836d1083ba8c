using System.Collections.Concurrent;
using Qv.Server.Storage;

namespace Qv.Server.Protocol;

/// <summary>
/// The rows of each player's state as last read, kept while no write has ended since: the server is the only
/// writer of its database, so until <see cref="GameDatabase.Version"/> moves, reading them again gives the same
/// rows. Any write ends every player's rows at once (the next read starts a new generation and lets the old one
/// go), which keeps this simple, never stale, and no larger than the players read since the last write.
/// </summary>
internal sealed class PlayerRowsCache(GameDatabase database)
{
    private Generation _current = new(-1);

    public async ValueTask<PlayerRows> GetAsync(long accountId, CancellationToken cancellationToken)
    {
        // Taken before the read, so the rows are at least as new as the version they are kept under.
        var version = database.Version;
        var generation = Volatile.Read(ref _current);
        if (generation.Version < version)
        {
            var fresh = new Generation(version);
            var seen = Interlocked.CompareExchange(ref _current, fresh, generation);
            generation = seen == generation ? fresh : seen;
        }

        // A reader that took its version before a later write ended neither uses nor fills the newer generation.
        var keeps = generation.Version == version;
        if (keeps && generation.Rows.TryGetValue(accountId, out var kept))
        {
            return kept;
        }

        var rows = await database.ReadAsync(db => PlayerRows.Read(db, accountId), cancellationToken).ConfigureAwait(false);
        if (keeps)
        {
            generation.Rows[accountId] = rows;
        }

        return rows;
    }

    private sealed class Generation(long version)
    {
        public long Version { get; } = version;

        public ConcurrentDictionary<long, PlayerRows> Rows { get; } = new();
    }
}
