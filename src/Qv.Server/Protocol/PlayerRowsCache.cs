using System.Collections.Concurrent;
using Qv.Server.Storage;

namespace Qv.Server.Protocol;

/// <summary>
/// The rows of each player's state as last read, kept while no write has ended since: the server is the only
/// writer of its database, so until <see cref="GameDatabase.Version"/> moves, reading them again gives the same
/// rows. Any write ends every player's entry, which keeps this simple and never stale.
/// </summary>
internal sealed class PlayerRowsCache(GameDatabase database)
{
    private readonly ConcurrentDictionary<long, Entry> _entries = new();

    public async ValueTask<PlayerRows> GetAsync(long accountId, CancellationToken cancellationToken)
    {
        // Taken before the read, so the rows are at least as new as the version they are kept under.
        var version = database.Version;
        if (_entries.TryGetValue(accountId, out var entry) && entry.Version == version)
        {
            return entry.Rows;
        }

        var rows = await database.ReadAsync(db => PlayerRows.Read(db, accountId), cancellationToken).ConfigureAwait(false);
        _entries[accountId] = new Entry(version, rows);
        return rows;
    }

    private sealed record Entry(long Version, PlayerRows Rows);
}
