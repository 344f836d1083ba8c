using Microsoft.Extensions.Logging;
using Qv.Game;
using Qv.Game.Models;
using Qv.Game.UI;
using Qv.Logging;
using Qv.Networking;
using Qv.Toolkit;
using Qv.Toolkit.Rendering;
using Qv.Toolkit.Widgets;
using Qv.Translations;

namespace Qv.Valut;

/// <summary>
/// The amount entry for a new transfer code: whole diamonds and the digits after the decimal comma, checked
/// against the balance on every change, and the button that asks the server for the code.
/// </summary>
public sealed class ValutCodeGeneratePopup : PopupComponent
{
    public static readonly Color32 ErrorColour = new(255, 0, 0);
    public static readonly Color32 CaptionColour = new(0, 0, 0);

    [SceneRef] private InputField _inputFieldInteger = null!;
    [SceneRef] private InputField _inputFieldDecimal = null!;
    [SceneRef] private Button _buttonConfirm = null!;
    [SceneRef] private Text _textTitle = null!;
    [SceneRef] private Text _textHint = null!;
    [SceneRef] private Text _textInteger = null!;
    [SceneRef] private Text _textDecimal = null!;
    [SceneRef] private Image _imageErrorSign = null!;
    [SceneRef] private SceneObject _hintContainer = null!;
    [Resolved] private ILoggerFactory _loggers = null!;
    private ILogger _logger = null!;
    private string _typeName = nameof(ValutCodeGeneratePopup);

    protected override void Awake()
    {
        _logger = _loggers.For<ValutCodeGeneratePopup>();
        _inputFieldInteger.OnValueChanged.AddListener(ButtonActionValidateAmount);
        _inputFieldDecimal.OnValueChanged.AddListener(ButtonActionValidateAmount);
        _buttonConfirm.OnClick.AddListener(ButtonFunctionGetCode);
    }

    protected override void OnEnable() => ButtonActionValidateAmount(string.Empty);

    /// <summary>Checks the amount of both fields, read anew, against the balance; <paramref name="value"/> is not used.</summary>
    public void ButtonActionValidateAmount(string value)
    {
        if (!TryReadAmount(out var amount))
        {
            return;
        }

        var covered = TransferAmount.IsCovered(DiamondManager.UserData?.Diamonds ?? 0, amount);
        _buttonConfirm.Interactable = covered;
        _textInteger.Color = covered ? CaptionColour : ErrorColour;
        _textDecimal.Color = covered ? CaptionColour : ErrorColour;
        _imageErrorSign.SceneObject.SetActive(!covered);
        Translate.Text(_textHint, _typeName + (covered ? "-hint-selectAmount" : "-hint-notEnough"));
        UIManager.Instance?.RefreshUIElement(_hintContainer.Rect, false);
    }

    /// <summary>Asks for a code for the amount; the button is not pressable while the balance does not cover it.</summary>
    public void ButtonFunctionGetCode()
    {
        if (TryReadAmount(out var amount))
        {
            RequestResolver.FormNetworkRequest(Commands.GenerateSafeCode, TransferAmount.SentText(amount), string.Empty, true);
        }
    }

    public override void SetupTranslation(string typeName)
    {
        _typeName = typeName;
        Translate.Button(_buttonConfirm, typeName + "-button-confirm");
        Translate.Text(_textTitle, typeName + "-title");
        Translate.Text(_textHint, typeName + "-hint-selectAmount");
    }

    // An unreadable field leaves the popup as it is and sends nothing.
    private bool TryReadAmount(out float amount)
    {
        if (TransferAmount.TryRead(_inputFieldInteger.Text, _inputFieldDecimal.Text, out amount))
        {
            return true;
        }

        _logger.Info("[ValutCodeGeneratePopup] The amount \"" + _inputFieldInteger.Text + "\" and \"" + _inputFieldDecimal.Text + "\" is no number.");
        return false;
    }
}
