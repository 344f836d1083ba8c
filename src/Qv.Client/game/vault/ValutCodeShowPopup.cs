using System.Globalization;
using Microsoft.Extensions.Logging;
using Qv.Configuration;
using Qv.Game.Models;
using Qv.Game.UI;
using Qv.Logging;
using Qv.Toolkit;
using Qv.Toolkit.Widgets;

namespace Qv.Valut;

/// <summary>
/// The player's open transfer code: shown as "ABC DEF" with its amount and a round clock of the time it has
/// left, which the countdown clock draws once a second; the copy button puts the bare code on the clipboard.
/// </summary>
public sealed class ValutCodeShowPopup : PopupComponent
{
    [SceneRef("_roundClock")] public UIRoundClock RoundClock = null!;
    [SceneRef] private Text _textCode = null!;
    [SceneRef] private Text _textAmount = null!;
    [SceneRef] private Text _textTitle = null!;
    [SceneRef] private Button _buttonCopyCode = null!;
    [Resolved] private ILoggerFactory _loggers = null!;

    // The length and start of the last code logged as no code, so that each reply's copy of it is not logged again.
    private (int Length, string Start)? _loggedOddCode;

    /// <summary>The open code; null while there is none.</summary>
    public CodeData? InternalCode { get; set; }

    protected override void Awake() => _buttonCopyCode.OnClick.AddListener(ButtonActionCopyCode);

    /// <summary>
    /// Keeps the code as the open one and fills the texts and the clock, so a new code never shows the time of the
    /// one before until the next tick; it does not show the popup. The reply's server time is set by then.
    /// </summary>
    public void Setup(CodeData codeData)
    {
        InternalCode = codeData;
        _textCode.Value = TransferCode.Displayed(codeData.Code);
        LogOddCodeOnce(codeData.Code);
        _textAmount.Value = string.Format(CultureInfo.CurrentCulture, "{0}", codeData.Amount.ToString("G7", CultureInfo.CurrentCulture));
        ApplicationManager.CountdownManager?.DrawSafeCodeClock(this);
    }

    /// <summary>Drops the open code: the popup and the transfer-amount text go with it.</summary>
    public void ForgetCode()
    {
        InternalCode = null;
        SceneObject.SetActive(false);
        UIManager.Instance?.TransferAmountText.SceneObject.SetActive(false);
    }

    /// <summary>
    /// A code of another length than a code has is shown as far as its box goes (the label stops laying it out
    /// there) and said once in the log, with its length and start only.
    /// </summary>
    private void LogOddCodeOnce(string? code)
    {
        if (code is null || code.Length == TransferCode.Length)
        {
            return;
        }

        var seen = (code.Length, code[..Math.Min(code.Length, 8)]);
        if (_loggedOddCode == seen)
        {
            return;
        }

        _loggedOddCode = seen;
        _loggers.For<ValutCodeShowPopup>().Warning("[ValutCodeShowPopup] The server sent a transfer code of " + code.Length
            + " characters instead of " + TransferCode.Length + (_textCode.IsCut ? "; it is shown cut." : "."));
    }

    public void ButtonActionCopyCode() => Scene.Clipboard?.SetText(TransferCode.Bare(_textCode.Value));

    public override void SetupTranslation(string typeName)
    {
        Translate.Text(_textTitle, typeName + "-title");
        Translate.Button(_buttonCopyCode, typeName + "-button-copy");
    }
}
