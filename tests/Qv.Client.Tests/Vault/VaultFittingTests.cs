/*
 * Fills the vault once with very long values, then opens its popups one after another and has
 * ScreenFittingTests.AssertFits check each text against its box. The data has to be in place
 * before the popups are visited, since the later steps only open, type and tick. Both languages
 * are run because the fixed labels differ in length between them.
 */
using Qv.Client.Tests.Core;
using Qv.Client.Tests.UI;
using Qv.Configuration;
using Qv.Game.Models;
using Qv.Game.UI;
using static Qv.Client.Tests.Hangars.Records;
using static Qv.Game.UI.UIManager;

namespace Qv.Client.Tests.Vault;

/// <summary>The vault's texts, fixed and from the server, fit their boxes in both languages with the longest values.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class VaultFittingTests
{
    [Theory]
    [InlineData("en-GB")]
    [InlineData("pl-PL")]
    public void Every_vault_text_fits_its_box(string language)
    {
        using var game = GameScene.Start(language);
        // The clock is set to the moment the code below is created, so the code still has its time
        // to run when its clock text is measured.
        ApplicationManager.CountdownManager!.SetDateTime(Now);
        var factory = ApplicationManager.ModuleFactory!;

        // The report first: it drops the open code that the reply then brings.
        game.Manager.GetValutDisplay().ReportTransfer(int.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture), "1234567.125");
        // The player is number 1, so the first row is received and the second sent, and both show
        // the ten-digit int.MaxValue as the other player. The amounts strain the width in two
        // ways, one by its whole part and one by its decimals.
        factory.SetValutModules(
            [new TransactionData { ID = 1, fromUserId = int.MaxValue, toUserId = 1, Amount = 1234567.5f }, new TransactionData { ID = 2, fromUserId = 1, toUserId = int.MaxValue, Amount = 0.001234567f }],
            1, new CodeData { Code = "WWWWWW", Amount = 1234567.5f, CreatedAt = Now }, new CashOutModel { Amount = 1234567.5f, FromUserId = int.MaxValue });
        game.Select(UIAction.EnterSafeDisplay);
        game.Driver.Frames(3);

        AssertFits(game, VaultPaths.Display + "/_textTitle", VaultPaths.Send + "/Label", VaultPaths.Receive + "/Label");
        foreach (var row in game.Manager.GetValutTransactionsLayout().Children)
        {
            AssertFits(game, row.Path + "/_amount", row.Path + "/_userID");
        }

        game.Select(UIAction.EnterSendDiamondsPopUp);
        AssertFits(game, VaultPaths.Amount + "/Card/_textTitle", VaultPaths.AmountPanel + "/_textInteger", VaultPaths.AmountPanel + "/_textDecimal", VaultPaths.AmountHint, VaultPaths.GetCode + "/Label");
        // The hint was checked with the entry untouched; it is checked again once a large amount
        // stands in both fields.
        game.Driver.Type(VaultPaths.Whole, "999999999");
        game.Driver.Type(VaultPaths.Fraction, "5");
        AssertFits(game, VaultPaths.AmountHint);

        game.Select(UIAction.EnterCodePopup);
        ApplicationManager.CountdownManager.TickOnce();
        AssertFits(game, VaultPaths.Code + "/Card/_textTitle", VaultPaths.CodeText, VaultPaths.CodeAmount, VaultPaths.CodeClock, VaultPaths.Copy + "/Label");

        game.Select(UIAction.EnterReceiveDiamondsPopUp);
        AssertFits(game, VaultPaths.Entry + "/Card/_textTitle", VaultPaths.Entry + "/Card/_textHint");

        game.Select(UIAction.EnterCashoutCodePopup);
        AssertFits(game, VaultPaths.Cashout + "/Card/_textUserId", VaultPaths.Cashout + "/Card/_textDiamondsAmount", VaultPaths.Cashout + "/Card/_textDescription", VaultPaths.CashoutButton + "/Label");

        // These texts come from the ReportTransfer call at the start, so no action opens the
        // report here.
        AssertFits(game, VaultPaths.Report + "/Card/_textUserId", VaultPaths.Report + "/Card/_textDiamondsAmount", VaultPaths.Report + "/Card/_textHintTransferred", VaultPaths.Report + "/Card/_buttonClosePopup/Label");
    }

    /// <summary>
    /// Stops at the first path that does not fit; the shared check names that path in its message.
    /// </summary>
    private static void AssertFits(GameScene game, params string[] paths)
    {
        foreach (var path in paths)
        {
            ScreenFittingTests.AssertFits(game, path);
        }
    }
}
