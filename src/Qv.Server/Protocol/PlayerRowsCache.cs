using Qv.Server.Localisation;
using Qv.Server.Protocol.Wire;
using Qv.Server.Storage;

namespace Qv.Server.Protocol;

/// <summary>
/// The rows of each player's state as last read, kept while no write has changed them (<see cref="GameDatabase.PlayerVersion"/>):
/// a write ends the kept rows of the players it touched (a transfer touches two), not those of everyone, and the
/// sessions' renewals touch no one. A player whose rows are out of date is read once while the other requests for
/// them wait. The hangars and transactions of each language are made, and written to JSON, once per read.
/// </summary>
internal sealed class PlayerRowsCache(GameDatabase database)
{
    /// <summary>Units and transactions kept over all players, about 1 KB of JSON each and language.</summary>
    public const long MaxKeptRows = 200_000;

    private readonly VersionedCache<KeptPlayer> _players =
        new(database.PlayerVersion, static kept => kept.Rows.Units.Count + kept.Rows.Transactions.Count + 1, MaxKeptRows);

    public ValueTask<KeptPlayer> GetAsync(long accountId, CancellationToken cancellationToken) =>
        _players.GetAsync(accountId, async token => new KeptPlayer(
            await database.ReadAsync(db => PlayerRows.Read(db, accountId), token).ConfigureAwait(false)), cancellationToken);
}

/// <summary>A player's rows as read, and the lists of the reply made from them, each language's when first asked for.</summary>
internal sealed class KeptPlayer(PlayerRows rows)
{
    private readonly Lazy<ReplyLists> _english = new(() => ReplyLists.Of(rows, Language.English));
    private readonly Lazy<ReplyLists> _polish = new(() => ReplyLists.Of(rows, Language.Polish));

    public PlayerRows Rows => rows;

    public ReplyLists ListsFor(Language language) => (language == Language.Polish ? _polish : _english).Value;
}

/// <summary>The hangars and transactions of a reply, their JSON written once for every reply that carries them.</summary>
internal sealed record ReplyLists(List<HangarRecord> Hangars, List<TransactionRecord> Transactions)
{
    public static ReplyLists Of(PlayerRows rows, Language language) => new(
        WrittenOnce<List<HangarRecord>>.Keep(StateBuilder.Hangars(rows, language), WireJsonContext.Default.ListHangarRecord),
        WrittenOnce<List<TransactionRecord>>.Keep(StateBuilder.Transactions(rows.Transactions), WireJsonContext.Default.ListTransactionRecord));
}
