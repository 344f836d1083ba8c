using System.Text.Json;
using Microsoft.Extensions.Time.Testing;

namespace Qv.Desktop.Tests.Window;

/// <summary>
/// Gives a player of a local game server several hangars and units over the game's own protocol, before the
/// shop exists in the client: donor accounts pass their starting diamonds on by transfer codes, then the player
/// buys two hangars, a drone whose interval the server's clock runs past (diamonds waiting), a radar and a drone
/// still counting, auto-mining for the last, and a third hangar left empty.
/// </summary>
internal sealed class HangarSeed(HttpClient http)
{
    private readonly ProtocolPlayer _player = new(http);

    public static async Task SeedAsync(Uri server, FakeTimeProvider time, string email, string password)
    {
        using var http = new HttpClient { BaseAddress = server };
        var codes = new List<string>();
        for (var donor = 0; donor < 3; donor++)
        {
            var giver = new HangarSeed(http);
            await giver.PostAsync("RegisterNewAccount", ("email", $"donor{donor}-{email}"), ("password", password), ("firebaseToken", ""));
            var code = await giver.PostAsync("GenerateSafeCode", ("amount", "100"));
            codes.Add(code.GetProperty("CodeData").GetProperty("Code").GetString()!);
        }

        var player = new HangarSeed(http);
        await player.PostAsync("RegisterNewAccount", ("email", email), ("password", password), ("firebaseToken", ""));
        await player.PostAsync("UpdateRecommendedUserID", ("recommendedUserID", ""));
        foreach (var code in codes)
        {
            await player.PostAsync("ConfirmSafeCode", ("code", code), ("flag", "CONFIRM"));
            await player.PostAsync("ConfirmSafeCode", ("code", code), ("flag", "CASHOUT"));
        }

        var field = await player.BuyHangarAsync(3);
        var bay = await player.BuyHangarAsync(1);
        await player.PostAsync("CreateStructure", ("structureID", "101"), ("userHangarID", field));
        time.Advance(TimeSpan.FromMinutes(11));
        await player.PostAsync("CreateStructure", ("structureID", "201"), ("userHangarID", field));
        var last = await player.PostAsync("CreateStructure", ("structureID", "101"), ("userHangarID", bay));
        var scout = last.GetProperty("UserData").GetProperty("Hangars").EnumerateArray()
            .Single(h => h.GetProperty("ID").ToString() == bay).GetProperty("Drones")[0].GetProperty("ID").ToString();
        await player.PostAsync("BuyAutoMining", ("unitId", scout));
        await player.BuyHangarAsync(2);
    }

    private async Task<string> BuyHangarAsync(int offer)
    {
        var reply = await PostAsync("CreateStructure", ("structureID", offer.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("userHangarID", "0"));
        return reply.GetProperty("UserData").GetProperty("Hangars").EnumerateArray().Last().GetProperty("ID").ToString();
    }

    internal Task<JsonElement> PostAsync(string command, params (string Name, string Value)[] fields) => _player.PostAsync(command, fields);
}
