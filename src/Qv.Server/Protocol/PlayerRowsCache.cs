using Qv.Server.Storage;

namespace Qv.Server.Protocol;

/// <summary>
/// The rows of each player's state as last read, kept while no write has ended since (<see cref="GameDatabase.Version"/>):
/// any write ends every player's rows at once (a transfer touches two players), which keeps this simple, never
/// stale, and no larger than the players read since the last write.
/// </summary>
internal sealed class PlayerRowsCache(GameDatabase database)
{
    private readonly VersionedCache<PlayerRows> _rows = new(() => database.Version);

    public ValueTask<PlayerRows> GetAsync(long accountId, CancellationToken cancellationToken) =>
        _rows.GetAsync(accountId, token => database.ReadAsync(db => PlayerRows.Read(db, accountId), token), cancellationToken);
}
