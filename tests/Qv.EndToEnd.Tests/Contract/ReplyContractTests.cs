using System.Net;
using Qv.Game.Models;
using static Qv.Game.UI.UIManager;

namespace Qv.EndToEnd.Tests.Contract;

/// <summary>
/// Every reply of the real server, read by the client's reader, must hold what the client acts on: known status
/// and display numbers, and for a reply with a session every record the client's session handling requires.
/// </summary>
public sealed class ReplyContractTests(Scenario scenario) : IClassFixture<Scenario>
{
    public static TheoryData<string> Steps => new(ScenarioSteps.All.Select(s => s.Name));

    [Theory]
    [MemberData(nameof(Steps))]
    public void The_client_reads_the_reply_and_finds_what_it_needs(string name)
    {
        var step = ScenarioSteps.All.Single(s => s.Name == name);
        var exchange = scenario.Replies[name];
        Assert.True(exchange.Http == HttpStatusCode.OK, $"{step.Command}: HTTP {(int)exchange.Http}");
        Assert.True(exchange.Result is not null, $"{step.Command}: the client cannot read the reply: {exchange.Error}");
        var reply = exchange.Result;

        Assert.True(Enum.IsDefined(reply.Status), $"unknown Status {(int)reply.Status}");
        Assert.True(Enum.IsDefined(reply.DisplayAction), $"unknown DisplayAction {(int)reply.DisplayAction}");
        Assert.Equal((step.Status, step.Display), (reply.Status, reply.DisplayAction));

        if (step.Session)
        {
            AssertCompleteState(reply, exchange.Now);
        }
        else
        {
            Assert.Null(reply.UserData);
            Assert.False(string.IsNullOrWhiteSpace(reply.QueryMessage), "a reply without a session explains itself");
        }

        step.Check?.Invoke(scenario, reply, exchange.Now);
    }

    // What the client's session handling reads, in its order: the session id, the catalogue, the player's hangars
    // with their units, the vault and the organisation. Kinds are told by the list that holds a record.
    private static void AssertCompleteState(RequestResult reply, DateTime now)
    {
        var user = Assert.IsType<UserData>(reply.UserData);
        Assert.Equal(78, user.sessionId?.Length);
        Assert.Equal((now, DateTimeKind.Utc), (user.timeNow, user.timeNow.Kind));
        AssertUtc(user.PremiumUntil);

        var shop = Assert.IsType<GameData>(reply.GameData);
        Unit[] offers = [.. AssertUnits(shop.Hangars, "hangar"), .. AssertUnits(shop.Drones, "drone"), .. AssertUnits(shop.Radars, "radar")];
        foreach (var offer in offers)
        {
            Assert.True(offer.Price > 0, $"offer {offer.ID} has no price");
            Assert.Equal((DateTime.MinValue, DateTimeKind.Utc), (offer.CreatedAt, offer.CreatedAt.Kind));
        }

        Assert.All(new[] { shop.Hangars!.Count, shop.Drones!.Count, shop.Radars!.Count }, count => Assert.True(count > 0, "an empty catalogue list"));

        foreach (var hangar in AssertUnits(user.Hangars, "hangar"))
        {
            Unit[] units = [hangar, .. AssertUnits(hangar.Drones, "drone"), .. AssertUnits(hangar.Radars, "radar")];
            foreach (var unit in units)
            {
                Assert.InRange(AssertUtc(unit.CreatedAt), Scenario.Start.UtcDateTime, now);
                Assert.InRange(AssertUtc(unit.CollectedAt), unit.CreatedAt, now);
            }
        }

        Assert.NotNull(reply.ValutData);
        Assert.All(reply.ValutData, t => Assert.InRange(AssertUtc(Assert.IsType<TransactionData>(t).CreatedAt), Scenario.Start.UtcDateTime, now));
        Assert.NotNull(reply.Organisation);
        Assert.All(reply.Organisation, m => AssertUtc(Assert.IsType<UserData>(m).PremiumUntil));
        if (reply.CodeData is { } code)
        {
            Assert.InRange(AssertUtc(code.CreatedAt), Scenario.Start.UtcDateTime, now);
        }
    }

    /// <summary>The list is there, has no null entries, and each record says it is of the list's kind.</summary>
    private static List<T> AssertUnits<T>(List<T>? units, string type)
        where T : Unit
    {
        Assert.NotNull(units);
        Assert.All(units, u => Assert.Equal(type, Assert.IsType<T>(u).Type));
        Assert.All(units, u => Assert.True(type == "hangar" ? u.SpriteName is null : u.SpriteName?.StartsWith(type + "-", StringComparison.Ordinal) == true,
            $"{type} {u.ID}: sprite {u.SpriteName ?? "null"}"));
        return units;
    }

    private static DateTime AssertUtc(DateTime value)
    {
        Assert.Equal(DateTimeKind.Utc, value.Kind);
        return value;
    }
}
