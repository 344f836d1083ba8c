/*
 * Runs hangar, unit and diamond rules against a started test server, through the same form posts a
 * client sends. Tests that need money pool diamonds into one rich player with RichAsync and let
 * EquippedAsync turn 300 of them into a player with two hangars; the others live on a new player's
 * 100. Replies carry the whole state, so a test buys, reads the new ID from the reply, moves the
 * server's clock by hand and compares the next reply. Accepted commands are expected to answer
 * Status 1 and refused ones Status 0 with a message. IDs have to be read from replies before they
 * can be posted back.
 */
using System.Globalization;
using Qv.Server.Tests.Support;

namespace Qv.Server.Tests;

public sealed class HangarTests
{
    /// <summary>
    /// Form values are strings, so IDs are written culture-independently and read the same on any
    /// machine.
    /// </summary>
    private static string Id(int id) => id.ToString(CultureInfo.InvariantCulture);

    /// <summary>A player with a drone bay (D, level 1, 2 slots) and a radar post (R, level 2, 2 slots) and 250 diamonds to spend.</summary>
    private static async Task<(GameClient Player, int DroneBay, int RadarPost)> EquippedAsync(TestServer server, GameClient rich)
    {
        // Balance: 100 to start with plus 300 transferred is 400; the bay takes 50 and the post
        // 100, which leaves the 250 the purchase tests count on.
        var player = await server.PlayerAsync();
        await TransferAsync(rich, player, "300");
        // Last() picks the hangar just bought, which relies on replies listing hangars in order of
        // purchase. For the post this matters, because the bay is already in the list by then.
        var bay = (await player.PostAsync("CreateStructure", ("structureID", "1"), ("userHangarID", "0"))).Hangars.Last().GetProperty("ID").GetInt32();
        var post = (await player.PostAsync("CreateStructure", ("structureID", "2"), ("userHangarID", "0"))).Hangars.Last().GetProperty("ID").GetInt32();
        return (player, bay, post);
    }

    /// <summary>Gives a player diamonds the way players do: through a transfer code.</summary>
    internal static async Task TransferAsync(GameClient from, GameClient to, string amount)
    {
        // The sender's amount becomes a code, which the receiver must first confirm and then cash
        // out, in that order. Both steps are asserted here so that a failed transfer shows up at
        // once, not later as a puzzling balance.
        var code = (await from.PostAsync("GenerateSafeCode", ("amount", amount))).CodeData!.Value.GetProperty("Code").GetString()!;
        Assert.Equal(1, (await to.PostAsync("ConfirmSafeCode", ("code", code), ("flag", "CONFIRM"))).Status);
        Assert.Equal(1, (await to.PostAsync("ConfirmSafeCode", ("code", code), ("flag", "CASHOUT"))).Status);
    }

    /// <summary>
    /// Builds the purse for EquippedAsync: the player's own 100 plus 100 from each pass of the loop
    /// gives 500. After the 300 for the equipped player, 200 remain, enough for this player to buy
    /// a hangar too.
    /// </summary>
    private static async Task<GameClient> RichAsync(TestServer server)
    {
        // Three players pool their starting balances.
        var rich = await server.PlayerAsync();
        for (var i = 0; i < 4; i++)
        {
            await TransferAsync(await server.PlayerAsync(), rich, "100");
        }

        return rich;
    }

    /// <summary>
    /// Offers 101 and 201 are used elsewhere as a drone for the bay and a radar for the post, so
    /// swapping them tests the type check. Offers 102 and 203 match their hangar's type but exceed
    /// its level. Offer 5 passes without a hangar and fails on price alone, as it costs more than
    /// the 250 at hand.
    /// </summary>
    public static TheoryData<string, string, string> PurchaseRefusals => new()
    {
        // offer, hangar ("bay", "post", "foreign", "none" or a number), expected message
        { "999", "bay", "does not exist" },
        { "abc", "bay", "does not exist" },
        { "201", "bay", "does not take" },
        { "101", "post", "does not take" },
        { "202", "bay", "does not take" },
        { "102", "bay", "too high" },
        { "203", "post", "too high" },
        { "101", "none", "Choose one of your hangars" },
        { "101", "foreign", "Choose one of your hangars" },
        { "5", "none", "not have enough" },
    };

    /// <summary>
    /// Each refusal must give its own reason and leave the player untouched: same balance, still
    /// two hangars, no units.
    /// </summary>
    [Theory]
    [MemberData(nameof(PurchaseRefusals))]
    public async Task Purchases_check_offer_hangar_type_level_and_balance(string offer, string hangar, string message)
    {
        await using var server = await TestServer.StartAsync();
        var rich = await RichAsync(server);
        var (player, bay, post) = await EquippedAsync(server, rich);
        // A hangar that exists but belongs to the rich player. The server has to answer for it as
        // if no hangar had been chosen, which tells an ownership check from a mere existence
        // check.
        var foreign = (await rich.PostAsync("CreateStructure", ("structureID", "1"), ("userHangarID", "0"))).Hangars.Single().GetProperty("ID").GetInt32();
        // Taken after the setup purchases, so a refused offer that still charged would show as a
        // difference.
        var before = (await player.RefreshAsync()).Diamonds;
        var target = hangar switch { "bay" => Id(bay), "post" => Id(post), "foreign" => Id(foreign), _ => "" };

        var reply = await player.PostAsync("CreateStructure", ("structureID", offer), ("userHangarID", target));
        Assert.Equal((0, 21), (reply.Status, reply.Display));
        Assert.Contains(message, reply.Message);
        Assert.Equal(before, reply.Diamonds);
        Assert.Equal(2, reply.Hangars.Count());
        Assert.Empty(reply.Units);
    }

    /// <summary>
    /// The bay has 2 slots and 250 diamonds pay for more than three drones at 20, so the third
    /// purchase can fail only for want of a slot.
    /// </summary>
    [Fact]
    public async Task A_full_hangar_takes_no_more_units()
    {
        await using var server = await TestServer.StartAsync();
        var (player, bay, _) = await EquippedAsync(server, await RichAsync(server));
        for (var i = 0; i < 2; i++)
        {
            Assert.Equal(1, (await player.PostAsync("CreateStructure", ("structureID", "101"), ("userHangarID", Id(bay)))).Status);
        }

        var full = await player.PostAsync("CreateStructure", ("structureID", "101"), ("userHangarID", Id(bay)));
        Assert.Contains("no free slot", full.Message);
        // The refused reply still lists the units, which shows that the third drone was not
        // stored.
        Assert.Equal(2, full.Units.Count());
    }

    /// <summary>
    /// Names and kinds go out in the form's language, a unit's name without its kind, so that the client's removal
    /// question ("…remove" + name + kind) names it once; a hangar's kind stays "hangar", which the client asks by.
    /// </summary>
    [Theory]
    [InlineData("en", "Drone Bay", "Scout", "drone", "Basic", "Purchase complete: Scout drone.", "Removed: Scout drone.")]
    [InlineData("pl", "Dok dronów", "Zwiadowczy", "dron", "Podstawowy", "Zakupiono: Zwiadowczy dron.", "Usunięto: Zwiadowczy dron.")]
    public async Task Names_and_kinds_of_hangars_units_and_offers_are_in_the_players_language(
        string lang, string bayName, string droneName, string droneKind, string radarName, string bought, string removed)
    {
        await using var server = await TestServer.StartAsync();
        var (player, bay, _) = await EquippedAsync(server, await RichAsync(server));
        // Set only after the hangars were bought, so the bay's name must follow the language of
        // the current request and not the one it was bought in.
        player.Lang = lang;

        var reply = await player.PostAsync("CreateStructure", ("structureID", "101"), ("userHangarID", Id(bay)));
        var drone = Assert.Single(reply.Units);
        var offers = reply.Root.GetProperty("GameData");

        Assert.Equal(bought, reply.Message);
        Assert.Equal((droneName, droneKind), (drone.GetProperty("Name").GetString(), drone.GetProperty("Type").GetString()));
        // Unit(id) is used for the bay as well as for units, so it finds hangars by ID too.
        Assert.Equal((bayName, "hangar"), (reply.Unit(bay).GetProperty("Name").GetString(), reply.Unit(bay).GetProperty("Type").GetString()));
        Assert.Equal((droneName, droneKind), (offers.GetProperty("Drones")[0].GetProperty("Name").GetString(), offers.GetProperty("Drones")[0].GetProperty("Type").GetString()));
        Assert.Equal((radarName, "radar"), (offers.GetProperty("Radars")[0].GetProperty("Name").GetString(), offers.GetProperty("Radars")[0].GetProperty("Type").GetString()));
        Assert.Equal(bayName, offers.GetProperty("Hangars")[0].GetProperty("Name").GetString());

        // The removal message is built from name and kind like the purchase message, so both must
        // read the same way in each language.
        var removal = await player.PostAsync("RemoveUnit", ("unitId", Id(drone.GetProperty("ID").GetInt32())));
        Assert.Equal(removed, removal.Message);
    }

    /// <summary>
    /// Follows one radar through a full cycle: nothing at purchase, one yield of 2 after the wait,
    /// nothing again right after collecting.
    /// </summary>
    [Fact]
    public async Task Radars_wait_their_interval_collect_once_and_start_again()
    {
        await using var server = await TestServer.StartAsync();
        var (player, _, post) = await EquippedAsync(server, await RichAsync(server));
        var bought = await player.PostAsync("CreateStructure", ("structureID", "201"), ("userHangarID", Id(post)));
        var radar = bought.Units.Single().GetProperty("ID").GetInt32();
        var balance = bought.Diamonds;

        Assert.Contains("nothing to collect", (await player.PostAsync("CollectDiamonds", ("userUnitId", Id(radar)))).Message);

        // Diamonds do not pile up: however long one waits, one interval's yield waits.
        server.Time.Advance(TimeSpan.FromMinutes(50));
        // Three intervals fit into 45 minutes, as the auto-mining test shows, so 50 minutes would
        // be worth at least 6 if yields added up; only 2 may wait.
        Assert.Equal(2, (await player.RefreshAsync()).Unit(radar).GetProperty("Collect").GetDouble());
        var collected = await player.PostAsync("CollectDiamonds", ("userUnitId", Id(radar)));
        Assert.Equal(balance + 2, collected.Diamonds);
        // The next interval counts from the moment of collecting, not from when the yield fell
        // due. The clock moves only when the test advances it, so the times can be compared
        // exactly.
        Assert.Equal(server.Time.GetUtcNow().UtcDateTime, collected.Unit(radar).GetProperty("CollectedAt").GetDateTime().ToUniversalTime());
        Assert.Contains("nothing to collect", (await player.PostAsync("CollectDiamonds", ("userUnitId", Id(radar)))).Message);
        // A fresh read confirms that the refused second collection paid nothing.
        Assert.Equal(balance + 2, (await player.RefreshAsync()).Diamonds);
    }

    /// <summary>
    /// Sixteen simultaneous refreshes all find the same yield due. They must agree on the result
    /// without each writing it to the database.
    /// </summary>
    [Fact]
    public async Task Refreshes_that_find_a_yield_due_share_one_settling_write()
    {
        await using var server = await TestServer.StartAsync();
        var (player, _, post) = await EquippedAsync(server, await RichAsync(server));
        var radar = (await player.PostAsync("CreateStructure", ("structureID", "201"), ("userHangarID", Id(post)))).Units.Single().GetProperty("ID").GetInt32();
        // Refreshing before the clock moves shows that no yield is due yet, so the settling write
        // can only fall within the measured stretch.
        Assert.Equal(0, (await player.RefreshAsync()).Unit(radar).GetProperty("Collect").GetDouble());

        server.Time.Advance(TimeSpan.FromMinutes(50));
        // The version serves as a write counter, so it is read after the setup and just before the
        // parallel requests.
        var writes = server.Server.Database.Version;
        var refreshes = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ =>
        {
            // Separate clients sharing one session ID act as the same player, so their requests
            // compete for the same radar.
            var client = server.Client();
            client.SessionId = player.SessionId;
            return client.RefreshAsync();
        }));

        Assert.All(refreshes, reply => Assert.Equal(2, reply.Unit(radar).GetProperty("Collect").GetDouble()));
        // One distinct balance across the replies means that no refresh saw a different number of
        // payments than another.
        Assert.Single(refreshes.Select(reply => reply.Diamonds).Distinct());

        // One write settles the radar for all of them; the sessions' write-behind may take one more. On a shared
        // PostgreSQL database the version moves at every look too, so the writes are not counted there.
        if (!server.Server.Database.Shared)
        {
            Assert.InRange(server.Server.Database.Version - writes, 1, 2);
        }
    }

    // However long the unit stood idle before, buying pays the one waiting yield and starts the first
    // automatic interval then.
    [Theory]
    [InlineData(15)]
    [InlineData(55)]
    public async Task Auto_mining_pays_every_ended_interval_by_itself(int idleMinutes)
    {
        await using var server = await TestServer.StartAsync();
        var (player, _, post) = await EquippedAsync(server, await RichAsync(server));
        var radar = (await player.PostAsync("CreateStructure", ("structureID", "201"), ("userHangarID", Id(post)))).Units.Single().GetProperty("ID").GetInt32();
        server.Time.Advance(TimeSpan.FromMinutes(idleMinutes));
        // A yield that waits for manual collection is not in the balance yet, so this figure
        // excludes it and the purchase below has to add it.
        var before = (await player.RefreshAsync()).Diamonds;

        var bought = await player.PostAsync("BuyAutoMining", ("unitId", Id(radar)));
        Assert.Equal((1, 6), (bought.Status, bought.Display));
        Assert.Equal(1, bought.Unit(radar).GetProperty("autoMining").GetInt32());
        // The waiting 2 are paid and the price of 12 is taken, a net change of -10. The result is
        // the same after 15 and after 55 idle minutes, since only one yield waits.
        Assert.Equal(before + 2 - 12, bought.Diamonds);

        server.Time.Advance(TimeSpan.FromMinutes(45));
        var later = await player.RefreshAsync();
        // 45 minutes hold three intervals of 2 each, so the balance ends 4 below the starting
        // figure. Nothing is left in Collect, because automatic yields go straight to the balance.
        Assert.Equal(before + 2 - 12 + 3 * 2, later.Diamonds);
        Assert.Equal(0, later.Unit(radar).GetProperty("Collect").GetDouble());
        Assert.Contains("already active", (await player.PostAsync("BuyAutoMining", ("unitId", Id(radar)))).Message);
    }

    /// <summary>
    /// The hangar and missing cases keep 30 diamonds, more than the price of 10, so they cannot be
    /// refused for lack of money.
    /// </summary>
    [Theory]
    [InlineData("hangar", "only for drones and radars")]
    [InlineData("missing", "does not exist")]
    [InlineData("poor", "not have enough")]
    public async Task Auto_mining_refusals(string target, string message)
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.PlayerAsync();
        var bay = (await player.PostAsync("CreateStructure", ("structureID", "1"), ("userHangarID", "0"))).Hangars.Single().GetProperty("ID").GetInt32();
        var drone = (await player.PostAsync("CreateStructure", ("structureID", "101"), ("userHangarID", Id(bay)))).Units.Single().GetProperty("ID").GetInt32();
        if (target == "poor")
        {
            // 100 - 50 - 20 - 20 - 5 leaves 5, below the drone's auto-mining price of 10.
            await player.PostAsync("CreateStructure", ("structureID", "101"), ("userHangarID", Id(bay)));
            // After the second drone exactly 10 diamonds remain, which would still pay the price;
            // giving 5 away makes the purchase fail.
            await TransferAsync(player, await server.PlayerAsync(), "5");
        }

        var id = target switch { "hangar" => bay, "missing" => 9999, _ => drone };
        var reply = await player.PostAsync("BuyAutoMining", ("unitId", Id(id)));
        Assert.Equal((0, 11), (reply.Status, reply.Display));
        Assert.Contains(message, reply.Message);
    }

    [Fact]
    public async Task Expired_units_and_hangars_go_and_their_waiting_diamonds_are_paid()
    {
        // The test moves the clock by a little over seven days, so the idle limit is raised to
        // keep the player's session alive between refreshes.
        await using var server = await TestServer.StartAsync(o => o.SessionIdleTimeout = TimeSpan.FromDays(30));
        var player = await server.PlayerAsync();
        var bay = (await player.PostAsync("CreateStructure", ("structureID", "1"), ("userHangarID", "0"))).Hangars.Single().GetProperty("ID").GetInt32();
        var drone = (await player.PostAsync("CreateStructure", ("structureID", "101"), ("userHangarID", Id(bay)))).Units.Single().GetProperty("ID").GetInt32();
        server.Time.Advance(TimeSpan.FromMinutes(10));
        // Read from the server instead of fixed here. The amount can be fractional, hence the
        // comparisons to three decimals.
        var waiting = (await player.RefreshAsync()).Unit(drone).GetProperty("Collect").GetDouble();

        server.Time.Advance(TimeSpan.FromDays(1));
        var afterDrone = await player.RefreshAsync();
        Assert.Empty(afterDrone.Units);
        Assert.Single(afterDrone.Hangars);
        // 100 - 50 - 20 leaves 30, and expiry adds just what was waiting after ten minutes; the
        // further day adds nothing.
        Assert.Equal(30 + waiting, afterDrone.Diamonds, 3);

        // Seven days and ten minutes after its purchase the hangar is gone as well, although it
        // outlived its drone.
        server.Time.Advance(TimeSpan.FromDays(6));
        Assert.Empty((await player.RefreshAsync()).Hangars);
    }

    [Fact]
    public async Task Removing_a_hangar_removes_its_units_and_pays_what_waits()
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.PlayerAsync();
        var bay = (await player.PostAsync("CreateStructure", ("structureID", "1"), ("userHangarID", "0"))).Hangars.Single().GetProperty("ID").GetInt32();
        var drone = (await player.PostAsync("CreateStructure", ("structureID", "101"), ("userHangarID", Id(bay)))).Units.Single().GetProperty("ID").GetInt32();
        server.Time.Advance(TimeSpan.FromMinutes(10));
        var waiting = (await player.RefreshAsync()).Unit(drone).GetProperty("Collect").GetDouble();

        // RemoveUnit takes a hangar's ID too. The drone's waiting diamonds must be paid before it
        // disappears along with the hangar.
        var removed = await player.PostAsync("RemoveUnit", ("unitId", Id(bay)));
        Assert.Equal((1, 6), (removed.Status, removed.Display));
        Assert.Empty(removed.Hangars);
        Assert.Equal(30 + waiting, removed.Diamonds, 3);

        // The drone's own ID is now unknown, which shows that it was removed with the hangar and
        // not just left out of the list.
        var again = await player.PostAsync("RemoveUnit", ("unitId", Id(drone)));
        Assert.Equal((0, 21), (again.Status, again.Display));
    }

    [Fact]
    public async Task A_hangar_purchase_makes_the_player_premium_for_30_days_more()
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.PlayerAsync();
        // A new player's premium time lies before the server's start, so the first purchase has to
        // count from now.
        Assert.True(player.Last!.User.GetProperty("PremiumUntil").GetDateTime() < TestServer.Start.UtcDateTime);
        await player.PostAsync("CreateStructure", ("structureID", "1"), ("userHangarID", "0"));
        var twice = await player.PostAsync("CreateStructure", ("structureID", "1"), ("userHangarID", "0"));
        // Both hangars are bought at the same instant, for the whole starting 100. The second adds
        // its 30 days to the end of the first, 30 + 30 = 60, instead of starting again from now.
        Assert.Equal(TestServer.Start.UtcDateTime.AddDays(60), twice.User.GetProperty("PremiumUntil").GetDateTime().ToUniversalTime());
    }
}
