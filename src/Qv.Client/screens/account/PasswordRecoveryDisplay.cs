using Qv.Game.Models;
using Qv.Networking;
using Qv.Toolkit;
using Qv.Toolkit.Widgets;
using Qv.Translations.Core;

namespace Qv.Game.UI;

/// <summary>
/// Asks the server to send a password reset for an e-mail address; the reply names the next display. Its
/// return button runs the login display's return handler, the one way back the display offers itself.
/// </summary>
public sealed class PasswordRecoveryDisplay : PopupComponent, ITranslatable
{
    [SceneRef] private Button _buttonRequestRecoverPassword = null!;
    [SceneRef] private InputField _inputFieldEmail = null!;
    [SceneRef] private Button _buttonReturn = null!;

    protected override void Awake()
    {
        _buttonRequestRecoverPassword.OnClick.AddListener(ButtonFunctionRequestRecoverPassword);
        if (Scene.Root.GetComponentInChildren<LoginDisplay>() is { } login)
        {
            _buttonReturn.OnClick.AddListener(login.ButtonFunctionOpenWelcomePopup);
        }
    }

    public override void SetupTranslation(string typeName)
    {
        Translate.Button(_buttonRequestRecoverPassword, typeName + "-button-passwordRecovery");
        Translate.Placeholder(_inputFieldEmail, typeName + "-placeholder-email");
        Translate.Button(_buttonReturn, typeName + "-button-return");
    }

    public void ButtonFunctionRequestRecoverPassword() =>
        RequestResolver.FormNetworkRequest(Commands.RecoverPassword, _inputFieldEmail.Text, string.Empty, true);
}
