using Qv.Server.Game;
using Qv.Server.Storage;
using Qv.Server.Vault;

namespace Qv.Server.Seeding;

/// <summary>
/// The large state the game is measured and tested at: one player with about 1,100 cards on the hangars display
/// (the catalogue's roomiest hangar, every slot filled), 1,000 transactions and 10,000 players in the
/// organisation below; the catalogue is always whole. Made the same way on every run (a fixed random seed),
/// inside the game's rules: no hangar holds more units than it has slots, and nothing ends within a day.
/// </summary>
public static class LargeState
{
    /// <summary>Cards on the hangars display: a head per hangar and a row per unit.</summary>
    public const int Cards = 1_100;

    public const int Transactions = 1_000;

    public const int OrganisationMembers = 10_000;

    /// <summary>Each member's number of an e-mail address: member{n}@large.example.</summary>
    public const string MemberDomain = "large.example";

    private const int RandomSeed = 16;

    internal static Offer Hangar => Catalogue.Hangars.MaxBy(static offer => offer.Slots)!;

    /// <summary>Hangars of the large state: as many as make <see cref="Cards"/> cards, each with all its slots filled.</summary>
    public static int Hangars => (Cards + Hangar.Slots) / (Hangar.Slots + 1);

    public static int UnitsPerHangar => Hangar.Slots;

    /// <summary>Gives the account all of the large state, as of <paramref name="now"/>.</summary>
    internal static void Seed(Db db, long playerId, DateTime now)
    {
        var random = new Random(RandomSeed);
        var hangar = Hangar;
        var drones = Catalogue.Drones.Where(offer => offer.Level <= hangar.RdLevelMax).ToArray();
        var radars = Catalogue.Radars.Where(offer => offer.Level <= hangar.RdLevelMax).ToArray();
        for (var h = 0; h < Hangars; h++)
        {
            var hangarId = db.Insert(
                "INSERT INTO units (account_id, offer_id, hangar_id, created_at, collected_at) VALUES ($account, $offer, NULL, $now, $now)",
                ("$account", playerId), ("$offer", hangar.Id), ("$now", now.Ticks));
            for (var u = 0; u < hangar.Slots; u++)
            {
                // Two drones to each radar, and units started at different moments so their timers differ.
                var offer = u % 3 == 2 ? radars[random.Next(radars.Length)] : drones[random.Next(drones.Length)];
                var started = now.AddMinutes(-random.Next(0, offer.MiningSpeed));
                db.Execute("INSERT INTO units (account_id, offer_id, hangar_id, created_at, collected_at) VALUES ($account, $offer, $hangar, $now, $started)",
                    ("$account", playerId), ("$offer", offer.Id), ("$hangar", hangarId), ("$now", now.Ticks), ("$started", started.Ticks));
            }
        }

        // Each member is recommended by the player or by a member who joined before, so the tree is bushy and deep.
        var members = new long[OrganisationMembers];
        for (var m = 0; m < OrganisationMembers; m++)
        {
            var pick = random.Next(m + 1);
            var recommender = pick == m ? playerId : members[pick];
            var premiumUntil = random.Next(4) == 0 ? now.AddDays(random.Next(1, 30)).Ticks : 0L;
            members[m] = db.Insert(
                "INSERT INTO accounts (email, password_hash, diamonds, recommender_id, recommendation_answered, premium_until, created_at) VALUES ($email, NULL, $diamonds, $recommender, 1, $premium, $now)",
                ("$email", $"member{m + 1}@{MemberDomain}"), ("$diamonds", AccountStore.StartingBalance), ("$recommender", recommender),
                ("$premium", premiumUntil), ("$now", now.Ticks));
        }

        for (var t = 0; t < Transactions; t++)
        {
            var other = members[random.Next(members.Length)];
            var amount = random.Next(1, 50_000);
            var (from, to) = t % 2 == 0 ? (playerId, other) : (other, playerId);
            TransactionStore.Record(db, from, to, amount, now.AddMinutes(t - Transactions));
        }

        // A balance for the shop and the vault, and premium as the hangars bought would have given.
        db.Execute("UPDATE accounts SET diamonds = $diamonds, premium_until = $premium, recommendation_answered = 1 WHERE id = $id",
            ("$diamonds", 1_000_000 * Amounts.PerDiamond), ("$premium", now.AddDays(30).Ticks), ("$id", playerId));
    }
}
