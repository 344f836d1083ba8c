using Qv.Server.Game;
using Qv.Server.Storage;

namespace Qv.Server.Seeding;

/// <summary>How the members of a seeded organisation hang below its player.</summary>
public enum OrganisationShape
{
    /// <summary>Each member is recommended by the player or by a member who joined before: bushy and deep.</summary>
    Bushy,

    /// <summary>Each member is recommended by the one before: one chain as deep as the organisation is large.</summary>
    Chain,
}

/// <summary>
/// Organisations of any size below one player, for the measurements and tests of large organisations; made the
/// same way on every run (a fixed random seed), a quarter of a bushy one premium.
/// </summary>
internal static class LargeOrganisation
{
    private const int RandomSeed = 20;

    /// <summary>Adds <paramref name="members"/> players below <paramref name="playerId"/>; the id of the last one made.</summary>
    public static long Seed(Db db, long playerId, int members, OrganisationShape shape, DateTime now)
    {
        var random = new Random(RandomSeed);
        var made = new long[members];
        var last = playerId;
        for (var m = 0; m < members; m++)
        {
            var recommender = shape == OrganisationShape.Chain ? last
                : random.Next(m + 1) is var pick && pick == m ? playerId : made[pick];
            var premiumUntil = shape == OrganisationShape.Bushy && random.Next(4) == 0 ? now.AddDays(random.Next(1, 30)).Ticks : 0L;
            last = made[m] = db.Insert(
                "INSERT INTO accounts (email, password_hash, diamonds, recommender_id, recommendation_answered, premium_until, created_at) VALUES ($email, NULL, $diamonds, $recommender, 1, $premium, $now)",
                ("$email", $"m{m + 1}.p{playerId}@organisation.example"), ("$diamonds", AccountStore.StartingBalance),
                ("$recommender", recommender), ("$premium", premiumUntil), ("$now", now.Ticks));
        }

        return last;
    }
}
