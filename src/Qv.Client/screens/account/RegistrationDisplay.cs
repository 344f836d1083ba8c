/*
 * Gathers an e-mail and a password for a new account and links to the legal pages. Awake wires the
 * buttons: registering goes through RequestResolver, returning goes through UIManager, and the two
 * legal buttons open pages in the browser. Each time the display is enabled, the consent row's
 * layout is refreshed through a routine started on UIManager.
 */
using Qv.Configuration;
using Qv.Game.Models;
using Qv.Networking;
using Qv.Platform;
using Qv.Toolkit;
using Qv.Toolkit.Widgets;
using Qv.Translations.Core;
using static Qv.Game.UI.UIManager;

namespace Qv.Game.UI;

/// <summary>
/// Registration with e-mail and password, under a consent sentence of four pieces in a row: the acceptance
/// text, the terms button, the joining word and the privacy button. Its fields keep their texts.
/// </summary>
public sealed class RegistrationDisplay : PopupComponent, ITranslatable
{
    [SceneRef] private Button _buttonRegister = null!;
    [SceneRef] private Button _buttonReturn = null!;
    [SceneRef] private Button _buttonPrivacyPolicy = null!;
    [SceneRef] private Button _buttonTermsAndConditions = null!;
    [SceneRef] private InputField _inputFieldEmail = null!;
    [SceneRef] private InputField _inputFieldPassword = null!;
    [SceneRef] private Text _textAcceptation = null!;
    [SceneRef] private Text _textAnd = null!;
    [SceneRef] private SceneObject _containerTermsAndConditions = null!;
    [Resolved] private IWebBrowser _browser = null!;
    [Resolved] private WebPages _pages = null!;

    protected override void Awake()
    {
        _buttonRegister.OnClick.AddListener(ButtonActionRegisterUser);
        _buttonReturn.OnClick.AddListener(ButtonActionReturn);
        _buttonTermsAndConditions.OnClick.AddListener(ButtonActionShowTermsAndConditions);
        _buttonPrivacyPolicy.OnClick.AddListener(ButtonActionShowPrivacyPolicy);
    }

    /// <summary>
    /// The refresh is repeated on every showing, not just once in Awake. The routine is started on
    /// the manager rather than on this display, and with no manager instance the step is skipped.
    /// </summary>
    protected override void OnEnable()
    {
        if (Instance is { } manager)
        {
            manager.StartRoutine(manager.RefreshRect(_containerTermsAndConditions.Rect, false));
        }
    }

    public override void SetupTranslation(string typeName)
    {
        Translate.Button(_buttonRegister, typeName + "-button-register");
        Translate.Button(_buttonReturn, typeName + "-button-return");
        Translate.Placeholder(_inputFieldEmail, typeName + "-placeholder-login");
        Translate.Placeholder(_inputFieldPassword, typeName + "-placeholder-password");
        // The row is built from separate widgets, so the spacing and punctuation between them
        // travel as the third argument: a space for the acceptance text, the terms button and the
        // joining word, and a white full stop for the privacy button, which ends the sentence.
        // Reordering the row means moving these texts too.
        Translate.Button(_buttonTermsAndConditions, typeName + "-button-conditions", " ");
        Translate.Button(_buttonPrivacyPolicy, typeName + "-button-policy", "<color=#FFFFFF>.</color>");
        Translate.Text(_textAcceptation, typeName + "-hint-acceptation", " ");
        Translate.Text(_textAnd, typeName + "-hint-and", " ");
    }

    public void ButtonActionRegisterUser() =>
        RequestResolver.FormNetworkRequest(Commands.RegisterNewAccount, _inputFieldEmail.Text, _inputFieldPassword.Text, true);

    public void ButtonActionReturn() => Instance?.SelectDisplay(UIAction.EnterWelcomeDisplay, null);

    /// <summary>
    /// The address comes from the resolved WebPages settings, so a changed page needs no edit here.
    /// </summary>
    public void ButtonActionShowTermsAndConditions() => _browser.Open(_pages.TermsAndConditions);

    public void ButtonActionShowPrivacyPolicy() => _browser.Open(_pages.PrivacyPolicy);
}
