using System.Security.Cryptography;
using Qv.Server.Storage;

namespace Qv.Server.Vault;

/// <summary>Transfer codes: six characters from an alphabet without look-alikes, valid for an hour, used once.</summary>
internal static class TransferCodes
{
    /// <summary>No 0/O, 1/I/L: a code read aloud or copied by hand cannot be mistyped between them.</summary>
    public const string Alphabet = "ABCDEFGHJKMNPQRSTUVWXYZ23456789";

    public const int Length = 6;

    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(60);

    public static TransferCode? Find(Db db, string code) =>
        db.QuerySingle(TransferCode.Select + "WHERE code = $code", TransferCode.Read, ("$code", Normalise(code)));

    /// <summary>The player's open code: the newest code not yet cashed out, while it is younger than <see cref="Lifetime"/>.</summary>
    public static TransferCode? OpenCodeOf(Db db, long ownerId, DateTime now) =>
        NewestUnredeemedOf(db, ownerId) is { } code && code.IsOpen(now) ? code : null;

    /// <summary>The newest code of the player not yet cashed out, open or not: what is open depends only on the time.</summary>
    public static TransferCode? NewestUnredeemedOf(Db db, long ownerId) =>
        db.QuerySingle(TransferCode.Select + "WHERE owner_id = $owner AND redeemed_by IS NULL ORDER BY created_at DESC LIMIT 1",
            TransferCode.Read, ("$owner", ownerId));

    /// <summary>Codes are compared in capitals with the blank of the displayed form removed.</summary>
    public static string Normalise(string code) => code.Replace(" ", "", StringComparison.Ordinal).Trim().ToUpperInvariant();

    /// <summary>Closes the code: it has been cashed out and cannot be used again.</summary>
    public static void Redeem(Db db, string code, long byAccountId, DateTime now) =>
        db.Execute("UPDATE transfer_codes SET redeemed_by = $by, redeemed_at = $now WHERE code = $code",
            ("$by", byAccountId), ("$now", now.Ticks), ("$code", code));

    public static string Create(Db db, long ownerId, long amount, DateTime now)
    {
        // Bounded: with 31^6 codes a clash is rare, and a run of clashes means something else is wrong.
        for (var attempt = 0; attempt < 20; attempt++)
        {
            var code = RandomNumberGenerator.GetString(Alphabet, Length);
            if (Find(db, code) is not null)
            {
                continue;
            }

            db.Execute("INSERT INTO transfer_codes (code, owner_id, amount, created_at) VALUES ($code, $owner, $amount, $now)",
                ("$code", code), ("$owner", ownerId), ("$amount", amount), ("$now", now.Ticks));
            return code;
        }

        throw new InvalidOperationException("No free transfer code could be drawn.");
    }
}
