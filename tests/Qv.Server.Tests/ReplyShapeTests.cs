/*
 * Checks the JSON the server sends against the names, kinds and formats the client depends on. The
 * first test buys a hangar and walks through a complete reply, the second checks the catalogue
 * under GameData for variety and consistent values, and the third pins the small reply sent
 * without a session. AssertUnit holds the checks shared by owned hangars and catalogue offers.
 * Each test starts its own server, so they share no state beyond the constant key list and the
 * regex.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Qv.Server.Tests.Support;

namespace Qv.Server.Tests;

/// <summary>The reply's keys and JSON kinds are what the client reads.</summary>
public sealed partial class ReplyShapeTests
{
    /// <summary>
    /// Names are matched with exact case, so "autoMining" and "AutoMiningCost" stand here just as
    /// they must appear in the JSON.
    /// </summary>
    private static readonly string[] UnitKeys =
    [
        "CreatedAt", "CollectedAt", "ID", "Lifespan", "RDLevelMax", "Slots", "Collect", "IncomeMin", "IncomeMax", "Level",
        "Name", "MiningSpeed", "Price", "SpriteName", "UnitTypes", "AutoMiningCost", "autoMining", "Type",
    ];

    [Fact]
    public async Task A_reply_with_a_session_carries_the_complete_state_with_exact_keys()
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.PlayerAsync();
        // The Assert.Single on the hangars below depends on this command leaving the player with
        // exactly one. PostAsync checks only the HTTP status, so a refusal by the game would show
        // up there and not here.
        await player.PostAsync("CreateStructure", ("structureID", "1"), ("userHangarID", "0"));
        var reply = await player.RefreshAsync();
        var root = reply.Root;

        Assert.Equal(JsonValueKind.Number, root.GetProperty("Status").ValueKind);
        Assert.Equal(JsonValueKind.Number, root.GetProperty("DisplayAction").ValueKind);
        Assert.Equal(11, reply.Display);

        var user = reply.User;
        // GameClient adopts a session id only at this length; with any other, its later commands
        // would go out without the new id.
        Assert.Equal(78, user.GetProperty("sessionId").GetString()!.Length);
        Assert.Matches(IsoUtc(), user.GetProperty("timeNow").GetString()!);
        // Nothing advances the fake clock in this test, so the time must equal the start to the
        // tick. Comparing DateTime values ignores their kind, hence the conversion to UTC on both
        // sides.
        Assert.Equal(TestServer.Start.UtcDateTime, reply.TimeNow.ToUniversalTime());
        foreach (var key in new[] { "Diamonds", "userId", "recommendedUserId" })
        {
            Assert.Equal(JsonValueKind.Number, user.GetProperty(key).ValueKind);
        }

        Assert.Matches(IsoUtc(), user.GetProperty("PremiumUntil").GetString()!);
        Assert.Equal(JsonValueKind.String, user.GetProperty("Email").ValueKind);

        var hangar = Assert.Single(reply.Hangars);
        AssertUnit(hangar);
        Assert.Equal(JsonValueKind.Array, hangar.GetProperty("Drones").ValueKind);
        Assert.Equal(JsonValueKind.Array, hangar.GetProperty("Radars").ValueKind);
        Assert.Equal("hangar", hangar.GetProperty("Type").GetString());

        foreach (var list in new[] { "Organisation", "ValutData" })
        {
            Assert.Equal(JsonValueKind.Array, root.GetProperty(list).ValueKind);
        }

        var game = root.GetProperty("GameData");
        foreach (var list in new[] { "Hangars", "Drones", "Radars" })
        {
            Assert.NotEmpty(game.GetProperty(list).EnumerateArray());
            foreach (var offer in game.GetProperty(list).EnumerateArray())
            {
                AssertUnit(offer);
            }
        }

        // The keys must be absent altogether: TryGetProperty also returns true for a key whose
        // value is null.
        Assert.False(root.TryGetProperty("CodeData", out _));
        Assert.False(root.TryGetProperty("CashOutModel", out _));
    }

    [Fact]
    public async Task The_catalogue_has_levels_slots_all_unit_types_and_unique_numbers()
    {
        await using var server = await TestServer.StartAsync();
        // The registration reply already carries the catalogue, and the client keeps it in Last
        // because it holds a user and a session id, so no second request is needed.
        var game = (await server.PlayerAsync()).Last!.Root.GetProperty("GameData");
        var hangars = game.GetProperty("Hangars").EnumerateArray().ToList();
        var units = game.GetProperty("Drones").EnumerateArray().Concat(game.GetProperty("Radars").EnumerateArray()).ToList();

        // Comparing the sorted distinct values demands that all three types occur and that no
        // fourth one does.
        Assert.Equal(["D", "DR", "R"], hangars.Select(h => h.GetProperty("UnitTypes").GetString()).Distinct().Order());
        Assert.True(hangars.Select(h => h.GetProperty("Level").GetInt32()).Distinct().Count() >= 3);
        Assert.True(hangars.Select(h => h.GetProperty("Slots").GetInt32()).Distinct().Count() >= 3);
        // Ids must be unique across the three lists together: a hangar 1 beside a radar 1 would
        // make the distinct count one smaller than the total.
        var ids = hangars.Concat(units).Select(u => u.GetProperty("ID").GetInt32()).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());

        foreach (var unit in units)
        {
            // Lowercase words joined by single hyphens: "a-bc" passes, while "A-bc", "a--b" and
            // "a1" fail.
            Assert.Matches("^[a-z]+(-[a-z]+)*$", unit.GetProperty("SpriteName").GetString()!);
            Assert.True(unit.GetProperty("MiningSpeed").GetInt32() > 0);
            Assert.True(unit.GetProperty("Lifespan").GetInt32() > 0);
            Assert.True(unit.GetProperty("AutoMiningCost").GetDouble() > 0);
            // Equal bounds are allowed, which gives a unit a fixed income.
            Assert.True(unit.GetProperty("IncomeMax").GetDouble() >= unit.GetProperty("IncomeMin").GetDouble());
        }

        foreach (var radar in game.GetProperty("Radars").EnumerateArray())
        {
            Assert.Equal("radar", radar.GetProperty("Type").GetString());
        }
    }

    [Fact]
    public async Task A_reply_without_a_session_holds_only_status_display_and_message()
    {
        await using var server = await TestServer.StartAsync();
        // A fresh client has no session id to send and the address belongs to no account, so the
        // reply has no user to describe. Comparing the full sorted key list makes any additional
        // key fail.
        var reply = await server.Client().PostAsync("AuthenticateWithAnEmailAndPassword", ("email", "nobody@example.com"), ("password", "whatever1"));
        Assert.Equal(["DisplayAction", "QueryMessage", "Status"], reply.Root.EnumerateObject().Select(p => p.Name).Order());
    }

    /// <summary>
    /// Checks that the keys are present and that both dates are in UTC form, but not the kinds of
    /// the other values. Further keys are allowed, since an owned hangar also carries its Drones
    /// and Radars.
    /// </summary>
    private static void AssertUnit(JsonElement unit)
    {
        foreach (var key in UnitKeys)
        {
            Assert.True(unit.TryGetProperty(key, out _), $"missing {key} in {unit}");
        }

        Assert.Matches(IsoUtc(), unit.GetProperty("CreatedAt").GetString()!);
        Assert.Matches(IsoUtc(), unit.GetProperty("CollectedAt").GetString()!);
    }

    /// <summary>
    /// Accepts 2030-01-01T12:00:00Z, with or without a fraction such as .25 before the Z. An offset
    /// such as +00:00 is refused even though it names the same instant.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d(\.\d+)?Z$")]
    private static partial Regex IsoUtc();
}
