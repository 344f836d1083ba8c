/*
 * Maps the two organisation commands to POST routes and holds the logic for naming a recommender.
 * Each route hands its handler to CommandRunner, which is given the command's name as well.
 * UpdateRecommender checks the form value step by step and writes to the accounts table only after
 * the last check, then pushes a join message.
 */
using Qv.Server.Game;
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Qv.Server.Localisation;
using Qv.Server.Protocol;
using Qv.Server.Protocol.Wire;
using Qv.Server.Push;
using Qv.Server.Storage;

namespace Qv.Server.Organisation;

/// <summary>Naming the recommender, and the organisation view.</summary>
internal static class OrganisationEndpoints
{
    public static void MapOrganisation(this IEndpointRouteBuilder app)
    {
        app.MapPost("/request-UpdateRecommendedUserID", (HttpContext http, CommandRunner runner) =>
            runner.RunAsync(http, "UpdateRecommendedUserID", UpdateRecommender));
        // The handler reads and writes no data itself; its outcome only names the organisation
        // display to enter.
        app.MapPost("/request-GetUserOrganisation", (HttpContext http, CommandRunner runner) =>
            runner.RunAsync(http, "GetUserOrganisation", _ => Outcome.Done(DisplayAction.EnterUserOrganisation)));
    }

    private static Outcome UpdateRecommender(CommandContext c)
    {
        var account = AccountStore.ById(c.Db, c.AccountId)!;
        var text = c.Form["recommendedUserID"]?.Trim();

        // The first answer comes from the question after registration and leads on to the hangars;
        // later ones come from the account display and stay there.
        var next = account.RecommendationAnswered ? DisplayAction.EnterAccountDisplay : DisplayAction.EnterHangarsDisplay;
        if (string.IsNullOrEmpty(text))
        {
            if (account.RecommendationAnswered)
            {
                return c.Refused(DisplayAction.DoNotChangeDisplay, MessageKey.RecommenderNotNumber);
            }

            MarkAnswered(c.Db, c.AccountId);
            return Outcome.Done(next);
        }

        // A recommender can be set only once here. The check comes before parsing, so any
        // non-empty text, even the same number again, gets RecommenderAlreadySet.
        if (account.RecommenderId is not null)
        {
            return c.Refused(DisplayAction.DoNotChangeDisplay, MessageKey.RecommenderAlreadySet);
        }

        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var recommenderId))
        {
            return c.Refused(DisplayAction.DoNotChangeDisplay, MessageKey.RecommenderNotNumber);
        }

        // Has to precede the loop check: IsAbove is true at its first step when both ids are
        // equal, so the player would get RecommenderLoop instead.
        if (recommenderId == c.AccountId)
        {
            return c.Refused(DisplayAction.DoNotChangeDisplay, MessageKey.RecommenderSelf);
        }

        if (AccountStore.ById(c.Db, recommenderId) is null)
        {
            return c.Refused(DisplayAction.DoNotChangeDisplay, MessageKey.RecommenderUnknown);
        }

        if (IsAbove(c.Db, c.AccountId, recommenderId))
        {
            return c.Refused(DisplayAction.DoNotChangeDisplay, MessageKey.RecommenderLoop);
        }

        // One statement sets both columns, so naming a recommender also counts as having answered.
        // The next display was chosen from the account as read before this update, which is why a
        // first answer still leads to the hangars.
        c.Db.Execute("UPDATE accounts SET recommender_id = $recommender, recommendation_answered = 1 WHERE id = $id",
            ("$recommender", recommenderId), ("$id", c.AccountId));
        c.Push(PushMessage.OrganisationJoin(recommenderId, c.AccountId));
        return Outcome.Done(next, c.Text(MessageKey.RecommenderSaved));
    }

    /// <summary>True when <paramref name="player"/> is <paramref name="candidate"/>'s recommender at some depth.</summary>
    private static bool IsAbove(Db db, long player, long candidate)
    {
        // With 8 recommended by 5 and 9 by 8, player 5 and candidate 9 give the walk 9, 8, 5 and
        // true. A repeated id makes seen.Add return false, which ends the loop on circular data.
        var seen = new HashSet<long>();
        long? current = candidate;
        while (current is { } id && seen.Add(id))
        {
            if (id == player)
            {
                return true;
            }

            // A null recommender marks the top of the tree and ends the walk.
            current = db.Scalar<long?>("SELECT recommender_id FROM accounts WHERE id = $id", ("$id", id));
        }

        return false;
    }

    private static void MarkAnswered(Db db, long accountId) =>
        db.Execute("UPDATE accounts SET recommendation_answered = 1 WHERE id = $id", ("$id", accountId));
}
