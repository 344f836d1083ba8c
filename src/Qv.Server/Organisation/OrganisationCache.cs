using Qv.Server.Protocol;
using Qv.Server.Protocol.Wire;
using Qv.Server.Storage;

namespace Qv.Server.Organisation;

/// <summary>
/// Each player's organisation as the reply lists it, read beside the writers (never inside a command's write) and
/// kept while no write has changed a recommender or premium time below the player (<see cref="GameDatabase.OrganisationVersionOf"/>),
/// read once for all the requests that ask while it is read:
/// a player with 100,000 members below costs one read per change of the tree, not one per command, and the list's
/// JSON is written once for all the replies that carry it. At most <see cref="LocalServerOptions.MaxOrganisationMembers"/>
/// members are listed; the kept lists together hold at most <see cref="KeptMembersPerBound"/> times that.
/// </summary>
internal sealed class OrganisationCache
{
    public const int KeptMembersPerBound = 4;

    private readonly GameDatabase _database;
    private readonly int _limit;
    private readonly VersionedCache<List<OrganisationMemberRecord>> _lists;

    public OrganisationCache(GameDatabase database, LocalServerOptions options)
    {
        _database = database;
        _limit = Math.Max(1, options.MaxOrganisationMembers);
        _lists = new(database.OrganisationVersionOf, static list => list.Count, (long)_limit * KeptMembersPerBound);
    }

    public ValueTask<List<OrganisationMemberRecord>> GetAsync(long accountId, CancellationToken cancellationToken) =>
        _lists.GetAsync(accountId, token => ReadAsync(accountId, token), cancellationToken);

    private async ValueTask<List<OrganisationMemberRecord>> ReadAsync(long accountId, CancellationToken cancellationToken)
    {
        var rows = await _database.ReadStatementAsync(db => OrganisationStore.Below(db, accountId, _limit), cancellationToken).ConfigureAwait(false);
        return rows.Select(m => new OrganisationMemberRecord
        {
            UserId = (int)m.Id,
            RecommendedUserId = (int)m.RecommenderId,
            PremiumUntil = StateBuilder.Utc(m.PremiumUntil),
        }).ToList();
    }
}
