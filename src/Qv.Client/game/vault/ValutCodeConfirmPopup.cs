using Qv.Game.Models;
using Qv.Game.UI;
using Qv.Networking;
using Qv.Toolkit;
using Qv.Toolkit.Widgets;

namespace Qv.Valut;

/// <summary>
/// The code entry for receiving diamonds. There is no button: the change that leaves exactly six characters
/// besides blanks (typed or pasted, bare or as the code is shown) asks the server about the bare code and
/// empties the field.
/// </summary>
public sealed class ValutCodeConfirmPopup : PopupComponent
{
    public const string ConfirmFlag = "CONFIRM";

    [SceneRef] private InputField _inputFieldCode = null!;
    [SceneRef] private Text _textHint = null!;
    [SceneRef] private Text _textTitle = null!;

    protected override void Awake() => _inputFieldCode.OnValueChanged.AddListener(ButtonFunctionCodeCheck);

    public void ButtonFunctionCodeCheck(string value)
    {
        if (!TransferCode.IsComplete(value))
        {
            return;
        }

        ValutDisplay.InputCode = TransferCode.Entered(_inputFieldCode.Text);
        RequestResolver.FormNetworkRequest(Commands.ConfirmSafeCode, ValutDisplay.InputCode, ConfirmFlag, true);
        _inputFieldCode.Text = string.Empty;
    }

    public override void SetupTranslation(string typeName)
    {
        Translate.Text(_textTitle, typeName + "-title");
        Translate.Text(_textHint, typeName + "-hint");
    }
}
