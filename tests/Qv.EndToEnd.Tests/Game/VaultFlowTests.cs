/*
 * Follows transfer codes through the vault screens: one is made, typed in by a second player and
 * cashed in, another is left to run out. The games run one after another because NetworkManager
 * and DiamondManager hold their state statically, so values needed later, such as the code and the
 * giver's id, are kept in locals. The server takes its time from _time, which moves only when a
 * test advances it, while the client counts down as the driver waits. OpenVault has to come before
 * AskForCode, which starts from the send button.
 */
using System.Globalization;
using Microsoft.Extensions.Time.Testing;
using Qv.Client.Tests.TestSupport;
using Qv.Configuration;
using Qv.Game;
using Qv.Game.Models;
using Qv.Networking;
using Qv.Valut;

namespace Qv.EndToEnd.Tests.Game;

/// <summary>
/// Diamonds passed from one player to another through a transfer code against one local server, each player
/// on a machine of their own (one after the other: the game keeps one session state per program), and a code
/// that runs out while the server's clock is moved.
/// </summary>
[Collection("Game")]
public sealed class VaultFlowTests
{
    private const string Password = "vault-password";
    private const string Giver = "giver@example.com";
    private const string Taker = "taker@example.com";
    private const string Display = "Canvas/ValutDisplay";
    private const string Rows = Display + "/Scroll/_valutTransactionsLayout";
    private const string Row = Rows + "/TransactionModule";
    private const string Send = "Canvas/ValutButtonsPopup/_buttonOpenSendDiamondsPopup";
    private const string Receive = "Canvas/ValutButtonsPopup/_buttonOpenReceiveDiamondsPopup";
    private const string Amount = "Canvas/ValutCodeGeneratePopup/Card";
    private const string Code = "Canvas/ValutCodeShowPopup";
    private const string Entry = "Canvas/ValutCodeConfirmPopup/Card/_inputFieldCode";
    private const string Cashout = "Canvas/ValutCodeCashoutPopup";
    private const string TransferAmount = "Canvas/TransferAmountText";
    private const string StartingBalance = "100";

    private static readonly CultureInfo Polish = CultureInfo.GetCultureInfo("pl-PL");

    /// <summary>
    /// xUnit makes a new instance for each test, so no test sees a clock that another has moved.
    /// </summary>
    private readonly FakeTimeProvider _time = new(new DateTimeOffset(2026, 12, 23, 12, 0, 0, TimeSpan.Zero));

    [Fact]
    public async Task A_code_of_twelve_and_a_half_moves_the_diamonds_and_both_lists_show_it()
    {
        await using var server = await GameFixture.StartServerAsync(_time);
        string code;
        int giverId;
        await using (var giver = await GameFixture.StartAsync(server: server))
        {
            giver.Register(Giver, Password);
            giver.SkipRecommendation();
            giverId = DiamondManager.UserData!.userId;
            OpenVault(giver);
            Assert.False(giver.Driver.IsVisible(Row));

            code = AskForCode(giver, "12", "5");
            Assert.Equal("12,5", giver.Driver.ReadText(Code + "/Card/_textAmount"));
            Assert.Equal("(12,5 pending)", giver.Driver.ReadText(TransferAmount));
            // A pending code does not lower the balance yet; the 12.5 leave only when the code is
            // cashed in.
            Assert.Equal(StartingBalance, giver.Driver.ReadText(ScenePaths.TopBarDiamonds));
        }

        await using (var taker = await GameFixture.StartAsync(server: server))
        {
            taker.Register(Taker, Password);
            taker.SkipRecommendation();
            OpenVault(taker);
            taker.Driver.Click(Receive);
            // Five of the six characters must not open anything. The sixth completes the code: the
            // field empties and the cash-out popup opens without a button press.
            taker.Driver.Type(Entry, code[..5]);
            Assert.False(taker.Driver.IsVisible(Cashout));
            taker.Driver.Type(Entry, code[5..]);
            Assert.Equal(string.Empty, taker.FieldText(Entry));
            taker.UntilVisible(Cashout);
            Assert.Equal("From player " + giverId.ToString(CultureInfo.InvariantCulture), taker.Driver.ReadText(Cashout + "/Card/_textUserId"));
            Assert.Equal("You receive 12,5", taker.Driver.ReadText(Cashout + "/Card/_textDiamondsAmount"));

            taker.Driver.Click(Cashout + "/Card/_buttonCashoutSafeCode");
            taker.Until(() => !taker.Driver.IsVisible(Cashout) && NetworkManager.Instance!.ExchangesInFlight == 0, "the cash-out is answered");
            Assert.Equal(code, ValutDisplay.InputCode);
            // The taker ends at 100 + 12.5 = 112.5, and the giver below at 100 - 12.5 = 87.5.
            AssertBalanceAndListAgreeWithTheServer(taker, 112.5, ("+ 12,5", giverId + ":"));
        }

        await using (var giver = await GameFixture.StartAsync(server: server))
        {
            giver.LogIn(Giver, Password);
            giver.UntilVisible(ScenePaths.Hangars);
            OpenVault(giver);
            // The taker's id was not kept, so the label is read from the row, colon included, and
            // the comparison with giverId below shows that it names the other player.
            var takerId = giver.Driver.ReadText(Row + "/_userID");
            AssertBalanceAndListAgreeWithTheServer(giver, 87.5, ("- 12,5", takerId!));
            Assert.NotEqual(giverId + ":", takerId);

            // The code is used up: no code is open, and send leads to a new amount entry.
            Assert.False(giver.Driver.IsVisible(TransferAmount));
            giver.Driver.Click(Send);
            Assert.True(giver.Driver.IsVisible(Amount));
        }
    }

    [Fact]
    public async Task A_code_counts_down_its_hour_and_goes_with_the_transfer_amount_text_at_sixty_minutes()
    {
        // The clock jumps by nearly an hour in one step, so the idle timeout is set to a day to
        // keep the session alive through it.
        await using var server = await GameFixture.StartServerAsync(_time, sessionIdleTimeout: TimeSpan.FromDays(1));
        await using var game = await GameFixture.StartAsync(server: server, language: "pl");
        game.Register("clock@example.com", Password);
        game.SkipRecommendation();
        OpenVault(game);
        AskForCode(game, "3", "0");
        Assert.Equal("(3 do przekazania)", game.Driver.ReadText(TransferAmount));

        // The server's clock moves on to 30 seconds before the end; a refresh brings the client's clock along.
        _time.Advance(TimeSpan.FromMinutes(59) + TimeSpan.FromSeconds(29));
        // Toggling the focus triggers the refresh, which is how the client learns of the server's
        // new time.
        game.Driver.Scene.SetApplicationFocus(false);
        game.Driver.Scene.SetApplicationFocus(true);
        game.Until(() => NetworkManager.Instance!.ExchangesInFlight == 0, "the refresh is answered");
        game.Until(() => game.Driver.ReadText(Code + "/Card/_roundClock/_textCenter") == "00:30", "the clock reads 00:30", seconds: 5);
        // The hand shows the rest as a share of the full hour, 30 / 3600 or about 0.00833. One
        // second more or less changes it by about 0.00028, which a comparison to five decimals
        // notices, so no waiting may come between this check and the one above.
        Assert.Equal(30 / 3600f, game.Driver.Get<Qv.Toolkit.Widgets.Image>(Code + "/Card/_roundClock/_imageClockHands").FillAmount, 5);
        Assert.True(game.Driver.IsVisible(Code));

        // Only the client's time runs here, as the server's clock stands still, so the code has to
        // vanish through the client's own countdown.
        game.Driver.Wait(31);
        Assert.False(game.Driver.IsVisible(Code));
        Assert.False(game.Driver.IsVisible(TransferAmount));
        Assert.Null(ApplicationManager.ModuleFactory!.GetValutDisplayModule()!.GetCodePopupModule().InternalCode);

        // The server agrees: a refresh brings no code back.
        _time.Advance(TimeSpan.FromSeconds(31));
        game.Driver.Scene.SetApplicationFocus(false);
        game.Driver.Scene.SetApplicationFocus(true);
        game.Until(() => NetworkManager.Instance!.ExchangesInFlight == 0, "the refresh is answered");
        Assert.Null(NetworkManager.Instance!.RequestResult!.CodeData);
        Assert.False(game.Driver.IsVisible(TransferAmount));
    }

    private static void OpenVault(GameFixture game)
    {
        game.Driver.Click(ScenePaths.TopBar + "/_layoutContainer/_buttonEnterValut");
        game.UntilVisible(Display);
        Assert.True(game.Driver.IsVisible(Send));
    }

    /// <summary>Asks for a code through the amount entry and returns it as the copy button puts it on the clipboard.</summary>
    private static string AskForCode(GameFixture game, string whole, string fraction)
    {
        game.Driver.Click(Send);
        game.Driver.Type(Amount + "/AmountPanel/_inputFieldInteger", whole);
        game.Driver.Type(Amount + "/AmountPanel/_inputFieldDecimal", fraction);
        game.Driver.Click(Amount + "/_buttonConfirm");
        game.UntilVisible(Code);
        var shown = game.Driver.ReadText(Code + "/Card/_textCode")!;
        Assert.Matches("^[A-Z0-9]{3} [A-Z0-9]{3}$", shown);

        // Put in place before the click, so the copy lands in a clipboard the test can read.
        var clipboard = new MemoryClipboard();
        game.Driver.Scene.Clipboard = clipboard;
        game.Driver.Click(Code + "/Card/_buttonCopyCode");
        // The code is shown in two groups but copied without the space: "ABC 123" becomes
        // "ABC123".
        Assert.Equal(shown.Replace(" ", string.Empty, StringComparison.Ordinal), clipboard.GetText());
        return clipboard.GetText()!;
    }

    /// <summary>The top bar and the rows show what the server's last reply holds.</summary>
    private static void AssertBalanceAndListAgreeWithTheServer(GameFixture game, double balance, params (string Amount, string Other)[] rows)
    {
        // RequestResult is whatever reply came last, so call this only when the exchange of
        // interest has been answered.
        var reply = NetworkManager.Instance!.RequestResult!;
        Assert.Equal(balance, reply.UserData!.Diamonds, 3);
        // The label uses the decimal comma even where the game's texts are English, so 112.5 must
        // read 112,5.
        Assert.Equal(balance.ToString("G15", Polish), game.Driver.ReadText(ScenePaths.TopBarDiamonds));
        Assert.Equal(rows.Length, reply.ValutData!.Length);
        var shown = game.Driver.Scene.Find(Rows)!.Children
            .Select(row => (game.Driver.ReadText(row.Path + "/_amount"), game.Driver.ReadText(row.Path + "/_userID")))
            .ToArray();
        Assert.Equal(rows.Select(row => ((string?)row.Amount, (string?)row.Other)), shown);
    }
}
