/*
 * Handles a player's answer to the question of who recommended them. UpdateRecommender reads the
 * form, refuses in a fixed order, and only when all checks pass stores the recommender, pushes a
 * join message and returns the next display. IsAbove protects the tree by walking up from the
 * proposed recommender, so that no player is placed below themselves.
 */
using Qv.Server.Game;
using System.Globalization;
using Qv.Server.Localisation;
using Qv.Server.Protocol;
using Qv.Server.Protocol.Wire;
using Qv.Server.Push;
using Qv.Server.Storage;

namespace Qv.Server.Organisation;

/// <summary>Naming the recommender, and the organisation view.</summary>
internal static class OrganisationCommands
{
    public static Outcome UpdateRecommender(CommandContext c)
    {
        var account = AccountStore.ById(c.Db, c.AccountId)!;
        var text = c.Form["recommendedUserID"]?.Trim();

        // The first answer comes from the question after registration and leads on to the hangars;
        // later ones come from the account display and stay there.
        var next = account.RecommendationAnswered ? DisplayAction.EnterAccountDisplay : DisplayAction.EnterHangarsDisplay;
        // An empty answer is accepted as "nobody" just once: it marks the question answered and
        // succeeds, while an account that has already answered is refused, even if it has a
        // recommender.
        if (string.IsNullOrEmpty(text))
        {
            if (account.RecommendationAnswered)
            {
                return c.Refused(DisplayAction.DoNotChangeDisplay, MessageKey.RecommenderNotNumber);
            }

            AccountStore.MarkRecommendationAnswered(c.Db, c.AccountId);
            return Outcome.Done(next);
        }

        if (account.RecommenderId is not null)
        {
            return c.Refused(DisplayAction.DoNotChangeDisplay, MessageKey.RecommenderAlreadySet);
        }

        // NumberStyles.None takes digits only, so "-5", "1 000" and numbers too large for a long
        // are refused here.
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var recommenderId))
        {
            return c.Refused(DisplayAction.DoNotChangeDisplay, MessageKey.RecommenderNotNumber);
        }

        if (recommenderId == c.AccountId)
        {
            return c.Refused(DisplayAction.DoNotChangeDisplay, MessageKey.RecommenderSelf);
        }

        if (AccountStore.ById(c.Db, recommenderId) is null)
        {
            return c.Refused(DisplayAction.DoNotChangeDisplay, MessageKey.RecommenderUnknown);
        }

        // If 5 recommended 8 and 8 recommended 9, then 5 naming 9 would close a ring and is
        // refused.
        if (IsAbove(c.Db, c.AccountId, recommenderId))
        {
            return c.Refused(DisplayAction.DoNotChangeDisplay, MessageKey.RecommenderLoop);
        }

        AccountStore.SetRecommender(c.Db, c.AccountId, recommenderId);
        c.Push(PushMessage.OrganisationJoin(recommenderId, c.AccountId));
        return Outcome.Done(next, c.Text(MessageKey.RecommenderSaved));
    }

    /// <summary>True when <paramref name="player"/> is <paramref name="candidate"/>'s recommender at some depth.</summary>
    private static bool IsAbove(Db db, long player, long candidate)
    {
        // Remembers visited ids, so the walk ends even if the stored links already form a ring.
        var seen = new HashSet<long>();
        long? current = candidate;
        while (current is { } id && seen.Add(id))
        {
            if (id == player)
            {
                return true;
            }

            current = AccountStore.RecommenderOf(db, id);
        }

        return false;
    }
}
