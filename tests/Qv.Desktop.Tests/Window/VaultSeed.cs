using System.Text.Json;

namespace Qv.Desktop.Tests.Window;

/// <summary>
/// Gives a player of a local game server a vault history over the game's own protocol: four codes of other
/// players redeemed (received rows), two of the player's own redeemed by others (sent rows), and one more code
/// of another player left open for the window to enter.
/// </summary>
internal sealed class VaultSeed(HttpClient http)
{
    private readonly ProtocolPlayer _player = new(http);

    /// <summary>Seeds the player and returns the open code of another player.</summary>
    public static async Task<string> SeedAsync(Uri server, string email, string password)
    {
        using var http = new HttpClient { BaseAddress = server };
        var player = new VaultSeed(http);
        await player.PostAsync("RegisterNewAccount", ("email", email), ("password", password), ("firebaseToken", ""));
        await player.PostAsync("UpdateRecommendedUserID", ("recommendedUserID", ""));

        string[] received = ["30", "12.5", "4.25", "1"];
        for (var i = 0; i < received.Length; i++)
        {
            var donor = await NewPlayerAsync(http, $"giver{i}-{email}", password);
            await player.RedeemAsync(await donor.MakeCodeAsync(received[i]));
        }

        string[] sent = ["7.5", "20"];
        for (var i = 0; i < sent.Length; i++)
        {
            var taker = await NewPlayerAsync(http, $"taker{i}-{email}", password);
            await taker.RedeemAsync(await player.MakeCodeAsync(sent[i]));
        }

        var last = await NewPlayerAsync(http, $"open-{email}", password);
        return await last.MakeCodeAsync("15");
    }

    private static async Task<VaultSeed> NewPlayerAsync(HttpClient http, string email, string password)
    {
        var seed = new VaultSeed(http);
        await seed.PostAsync("RegisterNewAccount", ("email", email), ("password", password), ("firebaseToken", ""));
        return seed;
    }

    private async Task<string> MakeCodeAsync(string amount)
    {
        var reply = await PostAsync("GenerateSafeCode", ("amount", amount));
        return reply.GetProperty("CodeData").GetProperty("Code").GetString()!;
    }

    private async Task RedeemAsync(string code)
    {
        await PostAsync("ConfirmSafeCode", ("code", code), ("flag", "CONFIRM"));
        await PostAsync("ConfirmSafeCode", ("code", code), ("flag", "CASHOUT"));
    }

    private Task<JsonElement> PostAsync(string command, params (string Name, string Value)[] fields) => _player.PostAsync(command, fields);
}
