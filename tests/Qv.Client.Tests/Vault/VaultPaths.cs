/*
 * Names the scene paths of the vault's controls as slash-separated strings, which the vault tests
 * hand to the scene driver to click, type into and read. Each popup's root is one constant and its
 * controls are appended to it, so moving a popup means changing one line. The strings have to
 * match the scene's object names letter for letter, "Valut" included. As compile-time constants
 * they can also be used as InlineData arguments.
 */
namespace Qv.Client.Tests.Vault;

/// <summary>Where the vault's controls sit in the game's scene.</summary>
internal static class VaultPaths
{
    public const string Display = "Canvas/ValutDisplay";
    public const string Scroll = Display + "/Scroll";
    public const string Rows = Scroll + "/_valutTransactionsLayout";
    public const string Buttons = "Canvas/ValutButtonsPopup";
    public const string Send = Buttons + "/_buttonOpenSendDiamondsPopup";
    public const string Receive = Buttons + "/_buttonOpenReceiveDiamondsPopup";

    /// <summary>
    /// The number fields and the error sign hang under AmountPanel, while the button and the hint
    /// hang directly under Card, so those two are built from Amount.
    /// </summary>
    public const string Amount = "Canvas/ValutCodeGeneratePopup";
    public const string AmountPanel = Amount + "/Card/AmountPanel";
    public const string Whole = AmountPanel + "/_inputFieldInteger";
    public const string Fraction = AmountPanel + "/_inputFieldDecimal";
    public const string ErrorSign = AmountPanel + "/_imageErrorSign";
    public const string GetCode = Amount + "/Card/_buttonConfirm";
    public const string AmountHint = Amount + "/Card/_hintContainer/_textHint";

    public const string Code = "Canvas/ValutCodeShowPopup";
    public const string CodeText = Code + "/Card/_textCode";
    public const string CodeAmount = Code + "/Card/_textAmount";
    public const string CodeClock = Code + "/Card/_roundClock/_textCenter";
    public const string Copy = Code + "/Card/_buttonCopyCode";

    public const string Entry = "Canvas/ValutCodeConfirmPopup";
    public const string EntryField = Entry + "/Card/_inputFieldCode";

    public const string Cashout = "Canvas/ValutCodeCashoutPopup";
    public const string CashoutButton = Cashout + "/Card/_buttonCashoutSafeCode";

    public const string Report = "Canvas/ValutTransactionConfirmed";

    public const string TransferAmount = "Canvas/TransferAmountText";
}
