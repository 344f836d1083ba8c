using System.Globalization;

namespace Qv.Desktop.Tests.Window;

/// <summary>
/// Gives a player of a local game server an organisation over the game's own protocol: fourteen members name the
/// player, every third of them premium (a bought hangar), and the first has four of their own, one premium, with
/// a chain of two more below that one.
/// </summary>
internal static class OrganisationSeed
{
    public static async Task SeedAsync(Uri server, string email, string password)
    {
        using var http = new HttpClient { BaseAddress = server };
        var root = await JoinAsync(http, email, password, recommender: null, premium: false);
        var first = 0;
        for (var i = 0; i < 14; i++)
        {
            var member = await JoinAsync(http, $"member{i}.with.a.long.address@example-organisation.com", password, root, premium: i % 3 == 0);
            first = i == 0 ? member : first;
        }

        var below = 0;
        for (var i = 0; i < 4; i++)
        {
            var member = await JoinAsync(http, $"below{i}-{email}", password, first, premium: i == 1);
            below = i == 1 ? member : below;
        }

        var deeper = await JoinAsync(http, $"deeper-{email}", password, below, premium: false);
        await JoinAsync(http, $"deepest-{email}", password, deeper, premium: true);
    }

    private static async Task<int> JoinAsync(HttpClient http, string email, string password, int? recommender, bool premium)
    {
        var player = new HangarSeed(http);
        var reply = await player.PostAsync("RegisterNewAccount", ("email", email), ("password", password), ("firebaseToken", ""));
        await player.PostAsync("UpdateRecommendedUserID", ("recommendedUserID", recommender?.ToString(CultureInfo.InvariantCulture) ?? ""));
        if (premium)
        {
            await player.PostAsync("CreateStructure", ("structureID", "1"), ("userHangarID", "0"));
        }

        return reply.GetProperty("UserData").GetProperty("userId").GetInt32();
    }
}
