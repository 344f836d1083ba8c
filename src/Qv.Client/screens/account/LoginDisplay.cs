/*
 * Collects an e-mail and a password and hands them to RequestResolver as a login request. Awake
 * connects the three buttons; two of them only ask UIManager for another display, while the login
 * button sends the request. No reply is handled here, and OnDisable clears both inputs so that
 * typed credentials do not stay in the widgets.
 */
using Qv.Game.Models;
using Qv.Networking;
using Qv.Toolkit;
using Qv.Toolkit.Widgets;
using Qv.Translations.Core;
using static Qv.Game.UI.UIManager;

namespace Qv.Game.UI;

/// <summary>Login with e-mail and password. Its fields are emptied whenever it is hidden.</summary>
public sealed class LoginDisplay : PopupComponent, ITranslatable
{
    [SceneRef] private Button _buttonReturn = null!;
    [SceneRef] private Button _buttonLogin = null!;
    [SceneRef] private Button _buttonOpenPasswordRecovery = null!;
    [SceneRef] private InputField _inputFieldEmail = null!;
    [SceneRef] private InputField _inputFieldPassword = null!;

    protected override void Awake()
    {
        _buttonReturn.OnClick.AddListener(ButtonFunctionOpenWelcomePopup);
        _buttonLogin.OnClick.AddListener(ButtonFunctionRequestSessionId);
        _buttonOpenPasswordRecovery.OnClick.AddListener(ButtonFunctionOpenRecoverPasswordPopup);
    }

    /// <summary>
    /// Runs on every hide, whichever way the player leaves, so the handlers need no clearing of
    /// their own.
    /// </summary>
    protected override void OnDisable()
    {
        _inputFieldEmail.Text = string.Empty;
        _inputFieldPassword.Text = string.Empty;
    }

    public override void SetupTranslation(string typeName)
    {
        Translate.Button(_buttonLogin, typeName + "-button-login");
        Translate.Button(_buttonReturn, typeName + "-button-return");
        Translate.Placeholder(_inputFieldEmail, typeName + "-placeholder-login");
        Translate.Placeholder(_inputFieldPassword, typeName + "-placeholder-password");
        Translate.Button(_buttonOpenPasswordRecovery, typeName + "-button-passwordRecovery");
    }

    /// <summary>
    /// PasswordRecoveryDisplay attaches this same method to its own return button, so a change of
    /// target here moves both displays.
    /// </summary>
    public void ButtonFunctionOpenWelcomePopup() => Instance?.SelectDisplay(UIAction.EnterWelcomeDisplay, null);

    /// <summary>Sends the login; the typed e-mail and password are stored as the login settings at once.</summary>
    public void ButtonFunctionRequestSessionId() =>
        RequestResolver.FormNetworkRequest(Commands.AuthenticateWithAnEmailAndPassword, _inputFieldEmail.Text, _inputFieldPassword.Text, true);

    /// <summary>
    /// Without a UIManager instance the null-conditional call does nothing.
    /// </summary>
    public void ButtonFunctionOpenRecoverPasswordPopup() => Instance?.SelectDisplay(UIAction.PasswordRecovery, null);
}
