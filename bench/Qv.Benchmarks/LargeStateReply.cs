using System.Net.Http.Headers;
using Qv.Server;
using Qv.Server.Seeding;

namespace Qv.Benchmarks;

/// <summary>
/// The reply body of the large state, as the local server answers it: a server with its database in memory is
/// given the large state's player, who logs in and asks for the game's data once.
/// </summary>
public static class LargeStateReply
{
    public const string Email = "large@example.com";
    public const string Password = "large-state-1";

    private static readonly Lazy<string> Body = new(Fetch);
    private static readonly Lazy<string> FreeSlotsBody = new(() => WithOneFreeSlotEach(Body.Value));

    /// <summary>The GetUserData reply of the large state's player, fetched once a process.</summary>
    public static string GetUserData() => Body.Value;

    /// <summary>The same reply with the last unit of every hangar left out: one free slot, one empty-slot button, in each.</summary>
    public static string GetUserDataWithFreeSlots() => FreeSlotsBody.Value;

    private static string WithOneFreeSlotEach(string body)
    {
        var root = System.Text.Json.Nodes.JsonNode.Parse(body)!;
        foreach (var hangar in root["UserData"]!["Hangars"]!.AsArray())
        {
            var units = hangar!["Radars"] is System.Text.Json.Nodes.JsonArray { Count: > 0 } radars ? radars : hangar["Drones"]!.AsArray();
            units.RemoveAt(units.Count - 1);
        }

        return root.ToJsonString();
    }

    private static string Fetch() => FetchAsync().GetAwaiter().GetResult();

    private static async Task<string> FetchAsync()
    {
        var folder = Directory.CreateTempSubdirectory("qv-large-state-");
        try
        {
            await using var server = await LocalGameServer.StartAsync(new LocalServerOptions { DataFolder = folder.FullName });
            await server.SeedLargeStateAsync(Email, Password);
            using var http = new HttpClient { BaseAddress = server.BaseAddress };
            using var login = await http.PostAsync("request-AuthenticateWithAnEmailAndPassword", new FormUrlEncodedContent(
                [new("lang", "en"), new("email", Email), new("password", Password)]));
            using var json = System.Text.Json.JsonDocument.Parse(await login.Content.ReadAsStringAsync());
            var session = json.RootElement.GetProperty("UserData").GetProperty("sessionId").GetString()!;
            using var reply = await http.PostAsync("request-GetUserData", new FormUrlEncodedContent([new("SessionID", session), new("lang", "en")]));
            return await reply.Content.ReadAsStringAsync();
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
