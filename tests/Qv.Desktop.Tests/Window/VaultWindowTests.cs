using Qv.Server;

namespace Qv.Desktop.Tests.Window;

/// <summary>
/// The vault and its popups in the real program against a local game server whose player has sent and received
/// diamonds (<see cref="VaultSeed"/>): the list, a new code asked for and shown, another player's code entered and
/// its offer, photographed in both languages at the default window size and at a wider, shorter one into
/// artifacts/screenshots/.
/// </summary>
[Collection(ScreenshotCollection.Name)]
public sealed class VaultWindowTests : IDisposable
{
    private const string Email = "vault@example.com";
    private const string Password = "vault-password";
    private const string Buttons = "Canvas/ValutButtonsPopup";

    private static readonly string[] Shots = ["vault", "vault-amount", "vault-amount-too-high", "vault-code", "vault-code-entry", "vault-cashout", "account-open-code"];

    private readonly string _temporary = Directory.CreateTempSubdirectory("qv-vault-").FullName;

    public void Dispose() => Directory.Delete(_temporary, recursive: true);

    [DisplayTheory]
    [InlineData("en", 540, 960)]
    [InlineData("pl", 540, 960)]
    [InlineData("en", 900, 700)]
    [InlineData("pl", 900, 700)]
    public async Task The_vault_and_its_popups_are_photographed(string language, int width, int height)
    {
        await using var server = await LocalGameServer.StartAsync(new LocalServerOptions { DataFolder = Path.Combine(_temporary, "server") });
        var openCode = await VaultSeed.SeedAsync(server.BaseAddress, Email, Password);

        var folder = ScreenshotRun.Folder();
        string Shot(string name) => Path.Combine(folder, $"{name}-{language}-{width}x{height}.png");
        string[] script =
        [
            .. ScreenshotRun.LogIn(Email, Password),
            "expect-visible Canvas/UserHangarsDisplay",
            "click Canvas/TopDisplay/_layoutContainer/_buttonEnterValut",
            "expect-visible Canvas/ValutDisplay/Scroll/_valutTransactionsLayout/TransactionModule",
            "wait 0.5",
            $"screenshot {Shot("vault")}",
            "click " + Buttons + "/_buttonOpenSendDiamondsPopup",
            "expect-visible Canvas/ValutCodeGeneratePopup",
            "type Canvas/ValutCodeGeneratePopup/Card/AmountPanel/_inputFieldInteger 1200",
            "type Canvas/ValutCodeGeneratePopup/Card/AmountPanel/_inputFieldDecimal 5",
            "expect-visible Canvas/ValutCodeGeneratePopup/Card/AmountPanel/_imageErrorSign",
            "frames 5",
            $"screenshot {Shot("vault-amount-too-high")}",
            "click Canvas/ValutCodeGeneratePopup/Card/AmountPanel/_inputFieldInteger",
            "key End",
            "key Backspace",
            "key Backspace",
            "expect-hidden Canvas/ValutCodeGeneratePopup/Card/AmountPanel/_imageErrorSign",
            "frames 5",
            $"screenshot {Shot("vault-amount")}",
            "click Canvas/ValutCodeGeneratePopup/Card/_buttonConfirm",
            "expect-visible Canvas/ValutCodeShowPopup",
            "wait 1.2",
            $"screenshot {Shot("vault-code")}",
            "click Canvas/ValutCodeShowPopup/Card/_buttonClose",
            "expect-hidden Canvas/ValutCodeShowPopup",
            "expect-visible " + Buttons,
            "click " + Buttons + "/_buttonOpenReceiveDiamondsPopup",
            "expect-visible Canvas/ValutCodeConfirmPopup",
            "type Canvas/ValutCodeConfirmPopup/Card/_inputFieldCode " + openCode[..5],
            "frames 5",
            $"screenshot {Shot("vault-code-entry")}",
            // Typing clicks the field, which puts the caret where the click falls, inside the five characters when
            // they are wide ones; so the field is emptied from its end and the whole code typed in again.
            "click Canvas/ValutCodeConfirmPopup/Card/_inputFieldCode",
            "key End",
            .. Enumerable.Repeat("key Backspace", 5),
            "type Canvas/ValutCodeConfirmPopup/Card/_inputFieldCode " + openCode,
            "expect-visible Canvas/ValutCodeCashoutPopup",
            "frames 5",
            $"screenshot {Shot("vault-cashout")}",
            "click Canvas/ValutCodeCashoutPopup/Card/_buttonClose",
            "expect-hidden Canvas/ValutCodeCashoutPopup",
            "click Canvas/BottomMenu/Buttons/_accountButton",
            "expect-visible Canvas/AccountDisplay",
            "expect-visible Canvas/TransferAmountText",
            "frames 5",
            $"screenshot {Shot("account-open-code")}",
        ];

        await ScreenshotRun.PhotographAsync(_temporary, server.BaseAddress, script, language, width, height, Shots.Select(Shot));
    }
}
