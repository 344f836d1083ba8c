using Microsoft.Extensions.Logging;
using Qv.Client.Tests.Core;
using Qv.Client.Tests.TestSupport;
using Qv.Client.Tests.UI;
using Qv.Configuration;
using Qv.Game;
using Qv.Game.Models;
using Qv.Networking;

namespace Qv.Client.Tests.Hangars;

/// <summary>
/// Dates at the calendar's ends anywhere in a reply: the clock's arithmetic holds at the first or last moment
/// instead of failing, so the reply is taken and every tick runs; the table says what the player sees.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class FarDateTests
{
    private const string First = "0001-01-01T00:00:00";
    private const string Last = "9999-12-31T23:59:59";
    private static readonly DateTime Now = new(2024, 5, 1, 12, 0, 0);

    public static TheoryData<string, DateTime, double, int, int, double> Rules => new()
    {
        // what, the date, a unit's life and collection interval in minutes, the percentage of a 100-minute life
        // begun at the date, its whole seconds, the total minutes to the end of the collection interval
        { "made on the last day: brand new", DateTime.MaxValue.AddSeconds(-1), 100, 100, int.MinValue, 4_200_000_000 },
        { "made in year 1: long over", DateTime.MinValue, 100, 0, int.MaxValue, -1_064_000_000 },
        { "a life of int.MaxValue minutes", Now, int.MaxValue, 100, 0, int.MaxValue },
        { "a life of int.MinValue minutes", Now, int.MinValue, 100, 0, -1_064_000_000 },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void Far_dates_and_spans_saturate_at_the_calendars_ends(string what, DateTime at, double minutes, int percent, int seconds, double collectionMinutes)
    {
        // Past the calendar's ends the sum holds there; within it, it is the plain sum.
        var end = CountdownRules.AddMinutes(at, minutes);
        var room = minutes > 0 ? (DateTime.MaxValue - at).TotalMinutes : (DateTime.MinValue - at).TotalMinutes;
        Assert.Equal(Math.Abs(minutes) >= Math.Abs(room) ? (minutes > 0 ? DateTime.MaxValue : DateTime.MinValue) : at.AddMinutes(minutes), end);

        var made = new Drone { CreatedAt = at, Lifespan = 100 };
        Assert.Equal((percent, seconds), (CountdownRules.LifespanPercentage(Now, made, out var whole), whole));

        var unit = new Drone { CreatedAt = at, CollectedAt = at, Lifespan = (int)minutes, MiningSpeed = (int)minutes };

        // Spans between any two dates fit, and their texts are written without failing.
        var interval = CountdownRules.CollectionInterval(Now, unit);
        Assert.Equal(Math.Sign(collectionMinutes), Math.Sign(interval.TotalMinutes));
        Assert.InRange(Math.Abs(interval.TotalMinutes), Math.Abs(collectionMinutes) * 0.99, Math.Abs(collectionMinutes) * 1.01);
        Assert.NotEmpty(CountdownRules.CollectionTimeText(interval));
        var (hours, _, _) = CountdownRules.TimeLeftParts(CountdownRules.LifeLeft(Now, unit));
        Assert.Equal(Math.Sign(collectionMinutes), Math.Sign(hours));
        _ = what;
    }

    [Fact]
    public void The_clock_stays_at_the_last_second_of_the_calendar()
    {
        Assert.Equal(DateTime.MaxValue, CountdownRules.NextSecond(DateTime.MaxValue));
        Assert.Equal(new DateTime(DateTime.MaxValue.Ticks), CountdownRules.NextSecond(DateTime.MaxValue.AddTicks(-5)));
        Assert.Equal(Now.AddSeconds(1), CountdownRules.NextSecond(Now));
    }

    public static TheoryData<string, string, string, string> Replies => new()
    {
        // what, the text replaced in the reply, its far date, the hangar card's percentage the player sees after
        // five ticks (half of its 30 days over: 50 %)
        { "a hangar made on the last day", "2024-04-01T00:00:00", Last, "100%" },
        { "a hangar made in year 1", "2024-04-01T00:00:00", First, "0%" },
        { "a drone collected on the last day", "2024-05-01T11:30:00", Last, "50%" },
        { "a drone collected in year 1", "2024-05-01T11:30:00", First, "50%" },
        { "a transaction of the last day", "2024-04-30T10:00:00", Last, "50%" },
        { "an open code made on the last day", "\"CodeData\": null", "\"CodeData\": { \"Code\": \"ABCDEF\", \"Amount\": 5, \"CreatedAt\": \"" + Last + "\" }", "50%" },
        { "an open code made in year 1", "\"CodeData\": null", "\"CodeData\": { \"Code\": \"ABCDEF\", \"Amount\": 5, \"CreatedAt\": \"" + First + "\" }", "50%" },
        { "the server's time on the last second", "2024-05-01T12:00:00", Last, "0%" },
        { "the server's time in year 1", "2024-05-01T12:00:00", First, "100%" },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public async Task A_reply_with_far_dates_is_taken_and_the_ticks_after_it_run(string what, string replaced, string by, string percent)
    {
        using var game = GameScene.Start(withServer: true);
        var reply = Qv.Client.Tests.TestSupport.Replies.LoggedIn().Replace("2024-04-01T00:00:00", "2024-04-16T12:00:00", StringComparison.Ordinal);
        game.Server!.Enqueue(reply.Replace(replaced == "2024-04-01T00:00:00" ? "2024-04-16T12:00:00" : replaced, by, StringComparison.Ordinal));

        _ = NetworkManager.Instance!.CreateUserRequestAsync(Commands.GetUserData, new Request());
        await game.FormsAsync(1);
        Assert.True(NetworkManager.Instance.RequestResult is { RequestComplete: true }, what);

        // Five ticks, each redrawing the cards and the code's clock.
        var clock = ApplicationManager.CountdownManager!;
        for (var i = 0; i < 5; i++)
        {
            clock.TickOnce();
        }

        game.Driver.Frame();
        Assert.DoesNotContain(game.Log.Lines, line => line.Level >= LogLevel.Error);
        Assert.Equal(percent, game.Driver.ReadText("Canvas/UserHangarsDisplay/Scroll/UserHangarsLayout/HangarModule/_roundClock/_textCenter"));
    }
}
