using System.Globalization;
using Qv.Server.Game;
using Qv.Server.Localisation;
using Qv.Server.Protocol;
using Qv.Server.Protocol.Wire;
using Qv.Server.Push;
using Qv.Server.Storage;

namespace Qv.Server.Organisation;

/// <summary>Naming the recommender, and the organisation view.</summary>
internal static class OrganisationCommands
{
    /// <summary>
    /// The chain above the named recommender is read first, beside the writers; the write then only checks what
    /// may have changed since (<see cref="RecommenderChain.Holds"/>), so a deep chain never holds other players.
    /// </summary>
    public static async Task<RequestResult> UpdateRecommenderAsync(CommandRequest request)
    {
        var cancellationToken = request.Http.RequestAborted;
        // Without a valid session the command is refused before anything is read.
        var chain = request.Runner.SessionRefusal(request.Form) is null && Number(request.Form["recommendedUserID"]) is { } named
            ? await request.Runner.Database.ReadAsync(db => RecommenderChain.Read(db, named), cancellationToken)
            : null;
        return await request.Runner.RunAsync("UpdateRecommendedUserID", request.Form, c => UpdateRecommender(c, chain), cancellationToken);
    }

    private static long? Number(string? text) =>
        long.TryParse(text?.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var number) ? number : null;

    private static Outcome UpdateRecommender(CommandContext c, RecommenderChain? chain)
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

            AccountStore.MarkRecommendationAnswered(c.Db, c.AccountId);
            return Outcome.Done(next);
        }

        if (account.RecommenderId is not null)
        {
            return c.Refused(DisplayAction.DoNotChangeDisplay, MessageKey.RecommenderAlreadySet);
        }

        if (Number(text) is not { } recommenderId)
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

        var loop = chain is not null && chain.Start == recommenderId
            ? chain.Holds(c.Db, c.AccountId)
            : RecommenderChain.Read(c.Db, recommenderId).Holds(c.Db, c.AccountId);
        if (loop)
        {
            return c.Refused(DisplayAction.DoNotChangeDisplay, MessageKey.RecommenderLoop);
        }

        AccountStore.SetRecommender(c.Db, c.AccountId, recommenderId);
        c.Push(PushMessage.OrganisationJoin(recommenderId, c.AccountId));
        return Outcome.Done(next, c.Text(MessageKey.RecommenderSaved));
    }
}
