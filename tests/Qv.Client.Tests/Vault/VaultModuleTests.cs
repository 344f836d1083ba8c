/*
 * Hands replies to the factory's SetValutModules and reads back what the vault shows. The
 * arguments are the transfers, the player's number, the open code and the cash-out offer, the last
 * two of which may be null. A transfer's row is filled from the first record seen for its id, a
 * null code forgets the open one, and a null offer leaves the earlier offer standing. Each test
 * has its own scene with the clock set to Now, so a code's age follows from its creation time and
 * the tests move the countdown with TickOnce. RowIds turns the rows on screen back into transfer
 * ids to check their order.
 */
using Qv.Client.Tests.Core;
using Qv.Client.Tests.UI;
using Qv.Configuration;
using Qv.Game;
using Qv.Game.Models;
using Qv.Game.UI;
using Qv.Toolkit.Rendering;
using Qv.Toolkit.Widgets;
using Qv.Valut;
using static Qv.Client.Tests.Hangars.Records;

namespace Qv.Client.Tests.Vault;

/// <summary>The vault built from replies: its rows, the open code and its clock, the cash-out offer.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class VaultModuleTests : IDisposable
{
    private const int Player = 7;
    private readonly GameScene _game = GameScene.Start();

    /// <summary>
    /// The scene is started by the field initialiser, which runs before this body, so the countdown
    /// manager is there to be set.
    /// </summary>
    public VaultModuleTests() => Clock.SetDateTime(Now);

    private static ModuleFactoryQv Factory => ApplicationManager.ModuleFactory!;

    private static CountdownManager Clock => ApplicationManager.CountdownManager!;

    private ValutCodeShowPopup CodePopup => _game.Manager.GetValutDisplay().GetCodePopupModule();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The sender decides the direction: if it is the player, the row shows a minus and the
    /// receiver, otherwise a plus and the sender. A transfer to oneself therefore counts as sent,
    /// and one between two strangers as received. The last amount is a single-precision product
    /// that must be shown without stray digits.
    /// </summary>
    public static TheoryData<int, int, float, string, string, string> Rows => new()
    {
        { Player, 9, 12.5f, "- 12,5", "9:", TransactionComponent.SendArrow },
        { 9, Player, 12.5f, "+ 12,5", "9:", TransactionComponent.ReceiveArrow },
        { Player, Player, 3f, "- 3", "7:", TransactionComponent.SendArrow },
        { 12, 13, 0.125f, "+ 0,125", "12:", TransactionComponent.ReceiveArrow },
        { Player, 9, 1.1f * 3, "- 3,3", "9:", TransactionComponent.SendArrow },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_row_shows_the_signed_amount_the_other_player_and_the_direction(int from, int to, float amount, string text, string other, string arrow)
    {
        Factory.SetValutModules([Transaction(1, from, to, amount)], Player, null, null);

        // The modules are keyed by the transfer's id, not by its place in the list.
        var row = Factory.GetValutModules()[1].SceneObject;
        var amountText = row.FindDescendant("_amount")!.GetComponent<Text>()!;
        Assert.Equal(text, amountText.Value);
        Assert.Equal(arrow == TransactionComponent.SendArrow ? TransactionComponent.SentColour : TransactionComponent.ReceivedColour, amountText.Color);
        Assert.Equal(other, row.FindDescendant("_userID")!.GetComponent<Text>()!.Value);
        Assert.Equal(arrow, row.FindDescendant("_typeImage")!.GetComponent<Image>()!.Picture?.Name);
    }

    [Fact]
    public void Rows_are_filled_once_appended_in_reply_order_and_dropped_when_no_longer_listed()
    {
        Factory.SetValutModules([Transaction(5, Player, 9, 1), Transaction(3, 9, Player, 2)], Player, null, null);
        var first = Factory.GetValutModules()[5];

        // Listed again with a changed amount, and a new one of an earlier date listed first.
        Factory.SetValutModules([Transaction(8, 9, Player, 4, Now.AddDays(-9)), Transaction(5, Player, 9, 100), Transaction(3, 9, Player, 2)], Player, null, null);
        Assert.Same(first, Factory.GetValutModules()[5]);
        // The second reply gives transfer 5 an amount of 100, but its row was filled by the first
        // and keeps 1.
        Assert.Equal("- 1", first.SceneObject.FindDescendant("_amount")!.GetComponent<Text>()!.Value);
        // Transfer 8 is listed first and dated nine days earlier, yet it goes below the rows
        // already there: neither the reply's order nor the date moves an existing row.
        Assert.Equal([5, 3, 8], RowIds());

        Factory.SetValutModules([Transaction(8, 9, Player, 4)], Player, null, null);
        Assert.Equal([8], RowIds());
        Assert.True(first.IsDestroyed);

        Factory.SetValutModules([], Player, null, null);
        Assert.Empty(RowIds());
        Assert.Empty(_game.Manager.GetValutTransactionsLayout().Children);
    }

    [Fact]
    public void A_reply_with_a_code_sets_the_code_popup_up_unshown_and_one_without_forgets_it()
    {
        Factory.SetValutModules([], Player, Code("ABCDEF", 12.5f, Now), null);
        _game.Driver.Frame();

        Assert.Equal("ABCDEF", CodePopup.InternalCode?.Code);
        // The reply fills the popup's texts but does not open it; that is left to the
        // EnterCodePopup action.
        Assert.False(_game.Driver.IsVisible(VaultPaths.Code));
        Assert.Equal("ABC DEF", _game.Driver.ReadText(VaultPaths.CodeText));
        Assert.Equal("12,5", _game.Driver.ReadText(VaultPaths.CodeAmount));
        Assert.True(_game.Driver.IsVisible(VaultPaths.TransferAmount));
        Assert.Equal("(12,5 pending)", _game.Driver.ReadText(VaultPaths.TransferAmount));

        // The popup is opened first so that the check below shows the reply closing it; otherwise
        // it would be hidden anyway.
        _game.Select(UIManager.UIAction.EnterCodePopup);
        Factory.SetValutModules([], Player, null, null);
        _game.Driver.Frame();
        Assert.Null(CodePopup.InternalCode);
        Assert.False(_game.Driver.IsVisible(VaultPaths.Code));
        Assert.False(_game.Driver.IsVisible(VaultPaths.TransferAmount));
    }

    [Fact]
    public void The_cash_out_offer_is_kept_by_a_reply_without_one_and_shown_only_when_asked_for()
    {
        var popup = _game.Manager.GetPopup<ValutCodeCashoutPopup>()!;
        Factory.SetValutModules([], Player, null, new CashOutModel { Amount = 15.25f, FromUserId = 31 });
        // Unlike the open code, which a null argument clears, the offer has to survive this reply.
        Factory.SetValutModules([], Player, null, null);
        _game.Driver.Frame();

        Assert.Equal(31, popup.Internal?.FromUserId);
        Assert.False(_game.Driver.IsVisible(VaultPaths.Cashout));
        Assert.Equal("From player 31", _game.Driver.ReadText(VaultPaths.Cashout + "/Card/_textUserId"));
        Assert.Equal("You receive 15,25", _game.Driver.ReadText(VaultPaths.Cashout + "/Card/_textDiamondsAmount"));
        Assert.NotEmpty(_game.Driver.ReadText(VaultPaths.Cashout + "/Card/_textDescription")!);
    }

    /// <summary>
    /// A code lasts 3600 seconds, and the tick takes one more off its age: at age 0 that leaves
    /// 3599, shown as 59:59, and at 3569 it leaves 30.
    /// </summary>
    [Theory]
    [InlineData(0, "59:59", 3599)]
    [InlineData(59 * 60 + 30 - 1, "00:30", 30)]
    [InlineData(59 * 60 + 58, "00:01", 1)]
    public void The_clock_shows_the_minutes_and_seconds_left_of_the_hour_with_the_hands_at_their_share(int age, string text, int secondsLeft)
    {
        Factory.SetValutModules([], Player, Code("ABCDEF", 1, Now.AddSeconds(-age)), null);
        Clock.TickOnce();

        Assert.Equal(text, _game.Driver.ReadText(VaultPaths.CodeClock));
        // The hands stand at the share of the hour that is left, so 30 seconds give 30 / 3600,
        // about 0.0083.
        Assert.Equal(secondsLeft / 3600f, CodePopup.RoundClock.ClockHands, 6);
        Assert.NotNull(CodePopup.InternalCode);
    }

    [Fact]
    public void A_new_code_shows_its_own_clock_at_once_not_the_clock_of_the_code_before()
    {
        Factory.SetValutModules([], Player, Code("ABCDEF", 1, Now.AddSeconds(-40)), null);
        // No tick has run yet: 3600 - 40 = 3560 seconds is drawn by the reply itself.
        Assert.Equal("59:20", _game.Driver.ReadText(VaultPaths.CodeClock));

        // Between two ticks, a reply brings the next code: its clock is drawn with it.
        Factory.SetValutModules([], Player, null, null);
        Factory.SetValutModules([], Player, Code("GHJKMN", 2, Now.AddSeconds(-2)), null);
        Assert.Equal("59:58", _game.Driver.ReadText(VaultPaths.CodeClock));
        Assert.Equal(3598 / 3600f, CodePopup.RoundClock.ClockHands, 6);
    }

    [Fact]
    public void At_sixty_minutes_the_code_goes_with_its_popup_and_the_transfer_amount_text()
    {
        // The code is 3599 seconds old, so the single tick below uses up its last second.
        Factory.SetValutModules([], Player, Code("ABCDEF", 1, Now.AddMinutes(-60).AddSeconds(1)), null);
        _game.Select(UIManager.UIAction.EnterSafeDisplay);
        _game.Select(UIManager.UIAction.EnterCodePopup);
        Assert.True(_game.Driver.IsVisible(VaultPaths.Code));

        Clock.TickOnce();
        _game.Driver.Frame();

        Assert.Null(CodePopup.InternalCode);
        Assert.Equal("00:00", _game.Driver.ReadText(VaultPaths.CodeClock));
        Assert.False(_game.Driver.IsVisible(VaultPaths.Code));
        Assert.False(_game.Driver.IsVisible(VaultPaths.TransferAmount));

        // Send now leads to a new amount entry.
        _game.Driver.Click(VaultPaths.Send);
        Assert.True(_game.Driver.IsVisible(VaultPaths.Amount));
    }

    [Fact]
    public void The_transfer_report_drops_the_open_code_and_shows_the_giver_and_amount_as_they_came()
    {
        Factory.SetValutModules([], Player, Code("ABCDEF", 4, Now), null);
        _game.Select(UIManager.UIAction.EnterHangarsDisplay);

        // Both values are texts and are shown as they stand: 4.5 keeps its point, although amounts
        // formatted by the vault itself have a comma.
        _game.Manager.GetValutDisplay().ReportTransfer("31", "4.5");
        _game.Driver.Frame();

        Assert.Null(CodePopup.InternalCode);
        Assert.False(_game.Driver.IsVisible(VaultPaths.TransferAmount));
        Assert.True(_game.Driver.IsVisible(VaultPaths.Report));
        Assert.Equal("Player 31", _game.Driver.ReadText(VaultPaths.Report + "/Card/_textUserId"));
        Assert.Equal("4.5", _game.Driver.ReadText(VaultPaths.Report + "/Card/_textDiamondsAmount"));

        _game.Driver.Click(VaultPaths.Report + "/Card/_buttonClosePopup");
        Assert.False(_game.Driver.IsVisible(VaultPaths.Report));
        // The report was shown over the hangars, and closing it must leave the player on that
        // screen rather than in the vault.
        Assert.True(_game.Driver.IsVisible("Canvas/UserHangarsDisplay"));
    }

    [Fact]
    public void A_long_list_scrolls_with_the_wheel_and_the_keys()
    {
        // Even ids are sent by the player and odd ones received, so both kinds of row are in the
        // list.
        Factory.SetValutModules([.. Enumerable.Range(1, 60).Select(id => Transaction(id, id % 2 == 0 ? Player : 9, id % 2 == 0 ? 9 : Player, id))], Player, null, null);
        _game.Select(UIManager.UIAction.EnterSafeDisplay);
        _game.Driver.Frame();
        var view = _game.Driver.Get<ScrollView>(VaultPaths.Scroll);
        // Sixty rows of more than 150 units each give a range above 9000, so the rows out of view
        // count towards the height.
        Assert.True(view.MaxOffset > 60 * 150);

        _game.Driver.Scroll(VaultPaths.Scroll, -1);
        Assert.True(view.VerticalOffset > 0);
        _game.Driver.Key(Qv.Toolkit.Input.Key.End);
        Assert.Equal(view.MaxOffset, view.VerticalOffset);
    }

    [Fact]
    public void A_long_list_has_rows_only_in_view_each_as_first_drawn_in_order_when_it_scrolls_in()
    {
        Factory.SetValutModules([.. Enumerable.Range(1, 100).Select(id => Transaction(id, Player, 9, id))], Player, null, null);
        _game.Select(UIManager.UIAction.EnterSafeDisplay);
        _game.Driver.Frame();
        var top = RowIds();
        // All hundred transfers are counted as listed, while only the few in view have a row.
        Assert.Equal(100, Factory.ListedTransactionCount);
        Assert.InRange(top.Length, 3, 20);
        Assert.Equal(Enumerable.Range(1, top.Length), top);

        // A reply that drops the first fifty, lists the rest backwards with changed amounts and adds fifty: the rows
        // that stay keep their places and first amounts, the new ones follow in the reply's order.
        Factory.SetValutModules([.. Enumerable.Range(51, 100).Select(id => Transaction(id, Player, 9, id + 1000)).Reverse()], Player, null, null);
        // The reply lists 150 down to 51, but 51 to 100 were known before and keep their rising
        // order, so the top now starts at 51.
        Assert.Equal(Enumerable.Range(51, top.Length), RowIds());
        Assert.Equal("- 51", Factory.GetValutModules()[51].SceneObject.FindDescendant("_amount")!.GetComponent<Text>()!.Value);
        _game.Driver.Key(Qv.Toolkit.Input.Key.End);
        _game.Driver.Frame();
        // The new transfers follow in the reply's falling order and end with 101; with five rows
        // in view they would be 105, 104, 103, 102, 101.
        Assert.Equal(Enumerable.Range(101, RowIds().Length).Reverse(), RowIds());
        // Transfer 51 is still listed, but its row is given up once it is scrolled out of view.
        Assert.False(Factory.GetValutModules().ContainsKey(51));
        Assert.Equal("- 1101", Factory.GetValutModules()[101].SceneObject.FindDescendant("_amount")!.GetComponent<Text>()!.Value);

        // Scrolled to the middle, the rows there are made from their first records too.
        _game.Driver.Get<ScrollView>(VaultPaths.Scroll).VerticalOffset = 10 + (40 * 170);
        _game.Driver.Frame();
        Assert.Contains(91, RowIds());
        // Row 91 was in view at none of the earlier stops, so it is first made here, after the
        // reply that gave it 1091. It still shows 91, so the first record must be kept for
        // transfers without a row.
        Assert.Equal("- 91", Factory.GetValutModules()[91].SceneObject.FindDescendant("_amount")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void A_ten_megabyte_code_is_shown_cut_and_logged_once()
    {
        var code = new string('Q', 10 * 1024 * 1024);
        Factory.SetValutModules([], Player, Code(code, 5, Now), null);
        // The same long code comes a second time to show that repeating it adds no second warning.
        Factory.SetValutModules([], Player, Code(code, 5, Now), null);
        _game.Select(UIManager.UIAction.EnterCodePopup);

        var label = _game.Driver.Get<Text>(VaultPaths.CodeText);
        Assert.True(label.IsCut);
        // The label holds 33 characters in place of the 10 * 1024 * 1024 = 10485760 that came; the
        // full count appears only in the log line.
        Assert.Equal(33, label.PlainText.Length);
        var line = Assert.Single(_game.Log.Texts(Microsoft.Extensions.Logging.LogLevel.Warning), text => text.Contains("transfer code", StringComparison.Ordinal));
        Assert.Contains("10485760 characters instead of 6; it is shown cut.", line);

        // A code of six characters is shown whole and says nothing.
        Factory.SetValutModules([], Player, Code("ABCDEF", 5, Now), null);
        Assert.Equal("ABC DEF", label.PlainText);
        // The count is still one, so the short code added no warning of its own.
        Assert.Single(_game.Log.Texts(Microsoft.Extensions.Logging.LogLevel.Warning), text => text.Contains("transfer code", StringComparison.Ordinal));
    }

    /// <summary>
    /// Walks the layout's children in screen order and looks up the id of the module that owns each
    /// one. Single throws if a child belongs to no module or to two, so every call also checks that
    /// rows and modules match.
    /// </summary>
    private int[] RowIds() =>
        [.. _game.Manager.GetValutTransactionsLayout().Children.Select(child => Factory.GetValutModules().Single(pair => pair.Value.SceneObject == child).Key)];

    /// <summary>
    /// Without a date the transfer is made at Now, the moment the clock is set to.
    /// </summary>
    private static TransactionData Transaction(int id, int from, int to, float amount, DateTime? createdAt = null) =>
        new() { ID = id, fromUserId = from, toUserId = to, Amount = amount, CreatedAt = createdAt ?? Now };

    private static CodeData Code(string code, float amount, DateTime createdAt) => new() { Code = code, Amount = amount, CreatedAt = createdAt };
}
