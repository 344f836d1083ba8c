/*
 * Holds one row of transfer_codes and decides from its redeemer and age whether the code can still
 * be used.
 */
using System.Data.Common;

namespace Qv.Server.Vault;

internal sealed record TransferCode(string Code, long OwnerId, long Amount, long CreatedAt, long? RedeemedBy)
{
    public const string Select = "SELECT code, owner_id, amount, created_at, redeemed_by FROM transfer_codes ";

    /// <summary>
    /// The ordinals follow the column order of Select; a NULL redeemed_by becomes null, which
    /// IsOpen takes as not cashed out.
    /// </summary>
    public static TransferCode Read(DbDataReader r) => new(
        r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.IsDBNull(4) ? null : r.GetInt64(4));

    /// <summary>Open: not redeemed and younger than <see cref="TransferCodes.Lifetime"/>.</summary>
    public bool IsOpen(DateTime now) => RedeemedBy is null && CreatedAt + TransferCodes.Lifetime.Ticks > now.Ticks;
}
