/*
 * Routes the player to one of three ways into the game. Awake binds each button to its handler;
 * registration and e-mail login only switch the display through UIManager, while the Google button
 * starts the sign-in directly.
 */
using Qv.Game.Models;
using Qv.Networking;
using Qv.Toolkit;
using Qv.Toolkit.Widgets;
using Qv.Translations.Core;
using static Qv.Game.UI.UIManager;

namespace Qv.Game.UI;

/// <summary>The first display: register, log in with e-mail and password, or sign in with a Google account.</summary>
public sealed class WelcomeDisplay : PopupComponent, ITranslatable
{
    [SceneRef] private Button _buttonOpenRegisterPopup = null!;
    [SceneRef] private Button _buttonOpenLoginGooglePopup = null!;
    [SceneRef] private Button _buttonOpenLoginPopup = null!;

    protected override void Awake()
    {
        _buttonOpenRegisterPopup.OnClick.AddListener(OpenRegisterPopup);
        _buttonOpenLoginGooglePopup.OnClick.AddListener(RequestLoginGoogle);
        _buttonOpenLoginPopup.OnClick.AddListener(OpenLoginPopup);
    }

    public override void SetupTranslation(string typeName)
    {
        Translate.Button(_buttonOpenRegisterPopup, typeName + "-button-register");
        Translate.Button(_buttonOpenLoginGooglePopup, typeName + "-button-login-google");
        Translate.Button(_buttonOpenLoginPopup, typeName + "-button-login");
    }

    public void OpenRegisterPopup() => Instance?.SelectDisplay(UIAction.EnterRegistrationDisplay, null);

    /// <summary>
    /// No display is selected here; GPGSAuthentication receives the scene's services and takes over
    /// from this point.
    /// </summary>
    public void RequestLoginGoogle() => GPGSAuthentication.ButtonFunctionAuthenticateWitinGoogleAccount(Scene.Services);

    public void OpenLoginPopup() => Instance?.SelectDisplay(UIAction.EnterLoginDisplay, null);
}
