/*
 * Plays one whole session between two players against a test server and checks the reply to nearly
 * every action. B names A as recommender, buys a hangar and a unit, mines, and passes diamonds to
 * A through a code; each player's push listener shows what the other one's action sent. The steps
 * depend on each other: the unit needs the hangar's id, the code must be generated before A can
 * use it, and the later balances are sums over the earlier ones. The test moves the server's clock
 * by hand, so mining takes no real time.
 */
using System.Globalization;
using Qv.Server.Tests.Support;

namespace Qv.Server.Tests;

public sealed class WholeGameTests
{
    [Fact]
    public async Task Two_players_recommend_mine_and_transfer_diamonds()
    {
        await using var server = await TestServer.StartAsync();
        await using var pushA = await PushListener.OpenAsync(server.Http);
        await using var pushB = await PushListener.OpenAsync(server.Http);
        var a = await server.PlayerAsync("a@example.com", pushToken: pushA.Token);
        var b = await server.PlayerAsync("b@example.com", pushToken: pushB.Token);
        // The base of A's later balance: 100 plus the 12.5 cashed out gives the 112.5 expected
        // below.
        Assert.Equal(100, a.Last!.Diamonds);

        // B names A: A hears of it and sees B in the organisation.
        var named = await b.PostAsync("UpdateRecommendedUserID", ("recommendedUserID", a.UserId.ToString(CultureInfo.InvariantCulture)));
        Assert.Equal((1, 6), (named.Status, named.Display));
        Assert.Equal(a.UserId, named.User.GetProperty("recommendedUserId").GetInt32());
        Assert.Equal("ORGANISATION_JOIN", (await pushA.NextAsync())["type"]);
        var organisation = (await a.RefreshAsync()).Organisation.ToList();
        Assert.Equal(b.UserId, Assert.Single(organisation).GetProperty("userId").GetInt32());

        // B buys a drone bay and a scout drone.
        var hangar = await b.PostAsync("CreateStructure", ("structureID", "1"), ("userHangarID", "0"));
        Assert.Equal((1, 6), (hangar.Status, hangar.Display));
        // The first purchase passed hangar id 0 because B owned none; the unit must name the
        // hangar it goes into, so the id is taken from this reply.
        var hangarId = Assert.Single(hangar.Hangars).GetProperty("ID").GetInt32();
        var drone = await b.PostAsync("CreateStructure", ("structureID", "101"), ("userHangarID", hangarId.ToString(CultureInfo.InvariantCulture)));
        Assert.Equal(1, drone.Status);
        var droneId = Assert.Single(drone.Units).GetProperty("ID").GetInt32();
        // B's balance after both purchases, and the 30 that every later sum for B starts from.
        Assert.Equal(30, drone.Diamonds);

        // Nothing waits before the interval ends; something between the two incomes after it.
        server.Time.Advance(TimeSpan.FromMinutes(9));
        Assert.Equal(0, (await b.RefreshAsync()).Unit(droneId).GetProperty("Collect").GetSingle());
        // Nine minutes plus this one complete the ten-minute interval.
        server.Time.Advance(TimeSpan.FromMinutes(1));
        // The mined amount is only known to lie in a range, so the value read here is kept and the
        // later balances are worked out from it.
        var waiting = (await b.RefreshAsync()).Unit(droneId).GetProperty("Collect").GetDouble();
        Assert.InRange(waiting, 1, 3);
        var collected = await b.PostAsync("CollectDiamonds", ("userUnitId", droneId.ToString(CultureInfo.InvariantCulture)));
        Assert.Equal((1, 11), (collected.Status, collected.Display));
        // Compared to three decimals, because the amount and the balance need not round alike.
        // With 2.345 waiting, the balance is 32.345.
        Assert.Equal(30 + waiting, collected.Diamonds, 3);
        Assert.Equal(0, collected.Unit(droneId).GetProperty("Collect").GetSingle());

        // B makes a code, A confirms and cashes it out.
        var generated = await b.PostAsync("GenerateSafeCode", ("amount", "12.5"));
        Assert.Equal((1, 19), (generated.Status, generated.Display));
        var code = generated.CodeData!.Value.GetProperty("Code").GetString()!;
        Assert.Equal(12.5, generated.CodeData.Value.GetProperty("Amount").GetDouble());

        // CONFIRM only shows A the pending amount and its giver; the CASHOUT below, with the same
        // code, pays it and clears the pending entry.
        var confirmed = await a.PostAsync("ConfirmSafeCode", ("code", code), ("flag", "CONFIRM"));
        Assert.Equal((1, 22), (confirmed.Status, confirmed.Display));
        Assert.Equal(12.5, confirmed.CashOut!.Value.GetProperty("Amount").GetDouble());
        Assert.Equal(b.UserId, confirmed.CashOut.Value.GetProperty("FromUserId").GetInt32());

        var cashed = await a.PostAsync("ConfirmSafeCode", ("code", code), ("flag", "CASHOUT"));
        Assert.Equal((1, 16), (cashed.Status, cashed.Display));
        Assert.Equal(112.5, cashed.Diamonds);
        Assert.Null(cashed.CashOut);

        var push = await pushB.NextAsync();
        Assert.Equal("VALUT_RECEIVE", push["type"]);
        // The report is B's: it names A, who took the code, and its amount as B's vault row writes it.
        Assert.Equal(a.UserId.ToString(CultureInfo.InvariantCulture), push["fromUserId"]);
        // The push writes the amount with a decimal comma, while requests and JSON replies use a
        // point.
        Assert.Equal("12,5", push["amount"]);

        // Balances and both players' transaction lists agree.
        var giver = await b.RefreshAsync();
        // With 2 diamonds mined this is 30 + 2 - 12.5 = 19.5, so the giver pays exactly what the
        // taker received.
        Assert.Equal(30 + waiting - 12.5, giver.Diamonds, 3);
        Assert.Null(giver.CodeData);
        foreach (var reply in new[] { giver, await a.RefreshAsync() })
        {
            // Both players hold the same single row, with the giver as sender in each list.
            var transaction = Assert.Single(reply.Transactions);
            Assert.Equal(b.UserId, transaction.GetProperty("fromUserId").GetInt32());
            Assert.Equal(a.UserId, transaction.GetProperty("toUserId").GetInt32());
            Assert.Equal(12.5, transaction.GetProperty("Amount").GetDouble());
        }

        // A code works once.
        var again = await a.PostAsync("ConfirmSafeCode", ("code", code), ("flag", "CONFIRM"));
        Assert.Equal(0, again.Status);
        // The refused reply still carries A's balance, which shows that nothing was paid twice.
        Assert.Equal(112.5, again.Diamonds);
    }
}
