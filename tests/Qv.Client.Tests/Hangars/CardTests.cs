/*
 * Drives unit and hangar cards through a running scene and checks what the player sees and which
 * requests leave the client. Tests prepare records, and most pass them to Build, which starts a
 * scene, sets the clock, fills the module factory and enters the hangars display. From there Tick
 * moves the clock a second and draws a frame, while the fake server hands back the forms it was
 * sent. The clock, factory and network manager are reached through static members, so tests may
 * not overlap.
 */
using Qv.Client.Tests.Core;
using Qv.Client.Tests.UI;
using Qv.Configuration;
using Qv.Game;
using Qv.Game.Models;
using Qv.Game.UI;
using Qv.Game.Units;
using Qv.Networking;
using Qv.Toolkit.Widgets;
using static Qv.Client.Tests.Hangars.Records;

namespace Qv.Client.Tests.Hangars;

[Collection(StaticStateCollection.Name)]
public sealed class CardTests
{
    private const string Cards = "Canvas/UserHangarsDisplay/Scroll/UserHangarsLayout/HangarModule";
    private const string UnitCard = Cards + "/DroneRadarLayout/DroneRadarModule";

    /// <summary>
    /// Waiting diamonds decide between the collect button and the bar with its time; the two are
    /// never visible together. The auto-mining mark is independent of that and appears for the
    /// value 1 only: the last row has 2 and expects no mark. The label uses a decimal comma and
    /// drops empty decimals, so 3 reads "Collect 3".
    /// </summary>
    [Theory]
    [InlineData(12.5f, 0, true, "Collect 12,5")]
    [InlineData(0f, 0, false, null)]
    [InlineData(0f, 1, false, null)]
    [InlineData(3f, 2, true, "Collect 3")]
    public void A_unit_card_counts_until_diamonds_wait_and_marks_auto_mining(float collect, int autoMining, bool collecting, string? label)
    {
        using var game = Build(Drone(11, collect, autoMining));

        Assert.Equal(collecting, game.Driver.IsVisible(UnitCard + "/_buttonCollect"));
        Assert.Equal(!collecting, game.Driver.IsVisible(UnitCard + "/_sliderBar"));
        Assert.Equal(!collecting, game.Driver.IsVisible(UnitCard + "/_nextCollectionTime"));
        Assert.Equal(autoMining == 1, game.Driver.IsVisible(UnitCard + "/_imageAutoMining"));
        if (label is not null)
        {
            Assert.Equal(label, game.Driver.ReadText(UnitCard + "/_buttonCollect/Label"));
        }
    }

    [Fact]
    public void A_unit_card_shows_a_radars_income_a_drones_question_mark_its_bar_maximum_and_time()
    {
        var radar = Radar(12, income: 3.5f);
        // A speed of 90 means 90 minutes between collections, so the bar's maximum is 90 * 60 =
        // 5400 seconds. With one minute already gone, 89 minutes are left, shown as 01:29 and no
        // seconds.
        radar.MiningSpeed = 90;
        radar.CollectedAt = Now.AddMinutes(-1);
        using var game = Build(Drone(11), radar);
        var cards = Factory.GetUserUnitsModules();
        var radarCard = (DroneRadarComponent)cards[12];

        Assert.Equal("?", Text(game, cards[11], "_income"));
        Assert.Equal("3,5", Text(game, radarCard, "_income"));
        Assert.Equal(5400, radarCard.GetSliderBar().Slider.MaxValue);
        Assert.Equal("01:29<size=22>:0</size>", Text(game, radarCard, "_nextCollectionTime"));
        Assert.Equal("01:29<size=22>:0</size>", Text(game, radarCard, "_sliderBar/_nextCollectionTimeGray"));
        Assert.Equal("96%", Text(game, radarCard, "_textLifespanPercentage"));
    }

    /// <summary>A card set up again with what it shows keeps its very texts; a changed record writes new ones.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_card_set_up_again_keeps_the_texts_that_did_not_change(bool changed)
    {
        var radar = Radar(12, income: 3.5f);
        using var game = Build(radar);
        var cards = Factory.GetUserUnitsModules();
        var radarCard = (DroneRadarComponent)cards[12];
        var hangarCard = (HangarComponent)cards[1];
        var clock = game.Driver.Get<UIRoundClock>(Cards + "/_roundClock");
        // These string objects are kept so that the unchanged case can compare references. Equal
        // text would not be enough there, because a freshly written copy of the same text would
        // also be equal.
        var income = Text(game, radarCard, "_income");
        var lifespan = Text(game, radarCard, "_textLifespanPercentage");
        var centre = clock.CenterText;

        var again = Radar(12, income: changed ? 0.125f : 3.5f);
        radarCard.Setup(again);
        hangarCard.Setup(hangarCard.Internal);
        if (changed)
        {
            // The setters write what they are given: -3 comes out as "-3%", so keeping the
            // percentage within 0 and 100 is left to whoever computes it.
            radarCard.SetLifespanPercentage(7);
            hangarCard.SetLifespanPercentage(-3);
            Assert.Equal("0,125", Text(game, radarCard, "_income"));
            Assert.Equal("7%", Text(game, radarCard, "_textLifespanPercentage"));
            Assert.Equal("-3%", clock.CenterText);
        }
        else
        {
            Assert.Same(income, Text(game, radarCard, "_income"));
            Assert.Same(lifespan, Text(game, radarCard, "_textLifespanPercentage"));
            Assert.Same(centre, clock.CenterText);
        }
    }

    [Fact]
    public void The_hangar_clock_fills_by_the_life_left_and_reads_it_in_its_centre()
    {
        using var game = Build();
        var card = (HangarComponent)Factory.GetUserUnitsModules()[1];

        card.SetLifespanPercentage(37);

        var clock = game.Driver.Get<UIRoundClock>(Cards + "/_roundClock");
        Assert.Equal(0.37f, clock.ClockHands, 5);
        Assert.Equal("37%", clock.CenterText);
    }

    [Fact]
    public async Task Each_tick_redraws_the_bar_and_time_and_every_unit_just_due_asks_for_fresh_data()
    {
        var dueSoon = Drone(11);
        // The collection interval is ten minutes, so this unit is due in two seconds. After the
        // first tick 599 of 600 seconds have passed and one is left, which is too early for a
        // request.
        dueSoon.CollectedAt = Now.AddMinutes(-10).AddSeconds(2);
        var alsoDue = Drone(12);
        alsoDue.CollectedAt = dueSoon.CollectedAt;
        var waiting = Drone(13, collect: 2);
        using var game = Build(withServer: true, dueSoon, alsoDue, waiting);
        var card = (DroneRadarComponent)Factory.GetUserUnitsModules()[11];

        Tick(game);
        Assert.Equal(599, card.GetSliderBar().Slider.Value);
        Assert.Equal("0<size=22>:1</size>", Text(game, card, "_nextCollectionTime"));
        Assert.Equal(0, NetworkManager.Instance!.ExchangesInFlight);

        // The second tick leaves 0 seconds and the third -1. Both fall in the ten-second window
        // after the end, so two due units over two ticks give the four requests awaited below. The
        // bar is back at 0 once the time is over, while the text goes on below zero.
        Tick(game);
        Tick(game);
        Assert.Equal(0, card.GetSliderBar().Slider.Value);
        Assert.Equal("0<size=22>:-1</size>", Text(game, card, "_nextCollectionTime"));
        var forms = await game.FormsAsync(4);
        Assert.All(forms, form => Assert.EndsWith("request-GetUserData", form.Path));
    }

    [Fact]
    public async Task A_hangar_whose_life_just_ended_asks_for_fresh_data_on_each_of_the_ten_ticks_after_its_end()
    {
        using var game = Build(withServer: true);
        var hangar = Factory.GetUserUnitsModules()[1].Internal;
        // Starting one second before the end puts the first tick exactly on it. Ticks 1 to 10 see
        // 0 to -9 seconds left and ask for data; ticks 11 and 12 see -10 and -11 and must not,
        // hence exactly ten forms.
        ApplicationManager.CountdownManager!.SetDateTime(hangar.CreatedAt.AddMinutes(hangar.Lifespan).AddSeconds(-1));

        for (var tick = 0; tick < 12; tick++)
        {
            Tick(game);
        }

        var forms = await game.FormsAsync(10);
        Assert.Equal(10, forms.Count);
        Assert.All(forms, form => Assert.EndsWith("request-GetUserData", form.Path));
        // Eleven seconds past the end the card still reads 1%, because the percentage adds one to
        // the share left and that share is not yet a whole percent below zero.
        Assert.Equal("1%", game.Driver.Get<UIRoundClock>(Cards + "/_roundClock").CenterText);
    }

    [Fact]
    public async Task A_unit_out_of_view_whose_collection_just_ended_asks_for_fresh_data_as_its_card_would()
    {
        using var game = GameScene.Start(withServer: true);
        ApplicationManager.CountdownManager!.SetDateTime(Now);
        var due = Drone(400);
        due.CollectedAt = Now.AddMinutes(-10).AddSeconds(1);
        // The due unit sits in the last of forty hangars, far below the view. It has one second
        // left, so the two ticks see 0 and -1 seconds, both inside the window.
        Factory.RefreshHangarComponents([.. Enumerable.Range(1, 39).Select(id => Hangar(id, 1, [Drone(id * 10)])), Hangar(40, 1, [due])]);
        game.Select(UIManager.UIAction.EnterHangarsDisplay);
        game.Driver.Frame();
        // Without a card for unit 400, the request awaited below cannot have come from one.
        Assert.False(Factory.GetUserUnitsModules().ContainsKey(400));

        ApplicationManager.CountdownManager!.TickOnce();
        ApplicationManager.CountdownManager!.TickOnce();

        var forms = await game.FormsAsync(1);
        Assert.All(forms, form => Assert.EndsWith("request-GetUserData", form.Path));
    }

    [Fact]
    public async Task Collecting_sends_the_unit_past_the_gate_and_starts_the_bar_over_at_once()
    {
        using var game = Build(withServer: true, Drone(11, collect: 2));
        var card = (DroneRadarComponent)Factory.GetUserUnitsModules()[11];
        card.GetSliderBar().SetMaxValue(600);
        card.GetSliderBar().SetValue(600);
        // Left unawaited on purpose, so that a user request is already under way when the button
        // is clicked. The collect request must go out all the same, which is why two forms are
        // expected.
        _ = NetworkManager.Instance!.CreateUserRequestAsync(Commands.GetUserData, new Request());

        game.Driver.Click(UnitCard + "/_buttonCollect");

        // Checked before any form is awaited: the bar drops from its full 600 to 1 on the click
        // itself, not on the server's reply.
        Assert.Equal(1, card.GetSliderBar().Slider.Value);
        var forms = await game.FormsAsync(2);
        var collect = Assert.Single(forms, form => form.Path.EndsWith("request-CollectDiamonds", StringComparison.Ordinal));
        Assert.Equal("11", collect["userUnitId"]);
    }

    private static ModuleFactoryQv Factory => ApplicationManager.ModuleFactory!;

    private static GameScene Build(params Unit[] units) => Build(false, units);

    /// <summary>
    /// The clock is set before the factory gets its records, so the cards count from Now. Units are
    /// sorted by type into one hangar with four slots, drones before radars whatever the order of
    /// the arguments. The caller owns the returned scene and must dispose it.
    /// </summary>
    private static GameScene Build(bool withServer, params Unit[] units)
    {
        var game = GameScene.Start(withServer: withServer);
        ApplicationManager.CountdownManager!.SetDateTime(Now);
        Factory.RefreshHangarComponents([Hangar(1, 4, units.OfType<Drone>().ToList(), units.OfType<Radar>().ToList())]);
        game.Select(UIManager.UIAction.EnterHangarsDisplay);
        return game;
    }

    private static void Tick(GameScene game)
    {
        ApplicationManager.CountdownManager!.TickOnce();
        game.Driver.Frame();
    }

    /// <summary>
    /// Returns the very string the widget gives out, which the reference comparisons rely on. A
    /// wrong path fails the test with a null reference.
    /// </summary>
    private static string Text(GameScene game, ProfitComponent card, string path) =>
        card.SceneObject.Find(path)!.GetComponent<Text>()!.Value;
}
