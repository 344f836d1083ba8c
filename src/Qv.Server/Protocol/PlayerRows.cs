using Qv.Server.Game;
using Qv.Server.Storage;
using Qv.Server.Vault;

namespace Qv.Server.Protocol;

/// <summary>
/// The rows a reply of the player's state is built from, as one transaction read them; the organisation is read
/// beside them, after the transaction (Organisation.OrganisationCache). Nothing in them depends on
/// the time: which code is open, whether a confirmed code can still be cashed out and what settling would change
/// are decided at the moment of each reply.
/// </summary>
internal sealed record PlayerRows(
    Account Account,
    List<OwnedUnit> Units,
    List<(long Id, long FromId, long ToId, long CreatedAt, long Amount)> Transactions,
    TransferCode? NewestUnredeemedCode,
    TransferCode? PendingCode)
{
    public static PlayerRows Read(Db db, long accountId)
    {
        var account = AccountStore.ById(db, accountId) ?? throw new InvalidOperationException($"Account {accountId} vanished.");
        return new PlayerRows(
            account,
            UnitStore.AllOf(db, accountId),
            TransactionStore.Of(db, accountId),
            TransferCodes.NewestUnredeemedOf(db, accountId),
            account.PendingCashoutCode is { } pending ? TransferCodes.Find(db, pending) : null);
    }

    public TransferCode? OpenCode(DateTime now) => NewestUnredeemedCode is { } code && code.IsOpen(now) ? code : null;

    /// <summary>Whether the code the player confirmed can no longer be cashed out, so that its mark is to be cleared.</summary>
    public bool PendingCodeClosed(DateTime now) =>
        Account.PendingCashoutCode is not null && (PendingCode is null || !PendingCode.IsOpen(now) || PendingCode.OwnerId == Account.Id);
}
