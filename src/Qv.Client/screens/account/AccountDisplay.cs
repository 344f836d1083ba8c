using System.Globalization;
using Qv.Configuration;
using Qv.Game.Models;
using Qv.Networking;
using Qv.Storage;
using Qv.Toolkit;
using Qv.Toolkit.Widgets;
using Qv.Translations.Core;
using static Qv.Game.UI.UIManager;

namespace Qv.Game.UI;

/// <summary>
/// The player's account: e-mail, number and recommender; the password change (not for a Google sign-in);
/// naming the recommender while none is named; logout.
/// </summary>
public sealed class AccountDisplay : PopupComponent, ITranslatable
{
    [SceneRef] public Text Email = null!;
    [SceneRef] public Text UserID = null!;
    [SceneRef] public Text RecommendedUserId = null!;
    [SceneRef] private SceneObject _containerPasswordChange = null!;
    [SceneRef] private Button _buttonChangePassword = null!;
    [SceneRef] private InputField _inputFieldPassword = null!;
    [SceneRef] private InputField _inputFieldPasswordRepeat = null!;
    [SceneRef] private Text _textHintPassword = null!;
    [SceneRef] private Button _buttonRecommendUser = null!;
    [SceneRef] private InputField _inputFieldRecommendedUserId = null!;
    [SceneRef] private Text _textHintUserEmail = null!;
    [SceneRef] private Text _textHintUserId = null!;
    [SceneRef] private Text _textHintRecommended = null!;
    [SceneRef] private SceneObject _displayShowRecommendedUser = null!;
    [SceneRef] private SceneObject _displaySetRecommendedUser = null!;
    [SceneRef] private Text _textHintShowRecommended = null!;
    [SceneRef] private Text _textShowRecommendUserId = null!;
    [SceneRef] private Button _buttonLogout = null!;

    protected override void Awake()
    {
        _buttonChangePassword.OnClick.AddListener(ButtonFunctionChangePassword);
        _buttonRecommendUser.OnClick.AddListener(ButtonFunctionReccomendUser);
        _buttonLogout.OnClick.AddListener(ButtonFunctionLogout);
    }

    public override void SetupTranslation(string typeName)
    {
        Translate.Text(_textHintUserEmail, typeName + "-hint-email");
        Translate.Text(_textHintUserId, typeName + "-hint-userId");
        // This caption and the next one use the same translation key, so changing that entry
        // rewords both the part that sets a recommender and the part that shows one.
        Translate.Text(_textHintRecommended, typeName + "-hint-recommend");
        Translate.Text(_textHintShowRecommended, typeName + "-hint-recommend");
        Translate.Placeholder(_inputFieldRecommendedUserId, typeName + "-placeholder-recommend");
        Translate.Text(_textHintPassword, typeName + "-hint-password");
        Translate.Button(_buttonRecommendUser, typeName + "-button-recommend");
        Translate.Placeholder(_inputFieldPassword, typeName + "-placeholder-password");
        Translate.Placeholder(_inputFieldPasswordRepeat, typeName + "-placeholder-passwordRepeat");
        Translate.Button(_buttonChangePassword, typeName + "-button-password");
        Translate.Button(_buttonLogout, typeName + "-button-logout");
    }

    /// <summary>Shows the player's record; called after every reply with a valid session, shown or not.</summary>
    public void Setup(UserData userData)
    {
        // A recommender number of 0 means none is named. With 0, RecommendedUserId is empty and
        // the entry part is active; with 57 it reads "57" and the display part is active instead.
        // The two SetActive tests are opposites, so exactly one part is switched on.
        var recommender = userData.recommendedUserId;
        Email.Value = userData.Email ?? string.Empty;
        UserID.Value = userData.userId.ToString(CultureInfo.InvariantCulture);
        _textShowRecommendUserId.Value = recommender.ToString(CultureInfo.InvariantCulture);
        RecommendedUserId.Value = recommender != 0 ? recommender.ToString(CultureInfo.InvariantCulture) : string.Empty;
        _displaySetRecommendedUser.SetActive(recommender == 0);
        _displayShowRecommendedUser.SetActive(recommender != 0);
        // A null Email stands for a login without Google; only then is the password part shown.
        _containerPasswordChange.SetActive(GPGSAuthentication.Email is null);
    }

    /// <summary>Empties both password fields once the server has taken the new password.</summary>
    public void ForgetTypedPasswords()
    {
        _inputFieldPassword.Text = string.Empty;
        _inputFieldPasswordRepeat.Text = string.Empty;
    }

    /// <summary>Empties the player's texts at logout; the typed fields are emptied with every other display's.</summary>
    public void ForgetPlayer()
    {
        Email.Value = string.Empty;
        UserID.Value = string.Empty;
        RecommendedUserId.Value = string.Empty;
        _textShowRecommendUserId.Value = string.Empty;
        ForgetTypedPasswords();
    }

    /// <summary>
    /// Both entries are passed as typed, the password first and its repeat second.
    /// </summary>
    public void ButtonFunctionChangePassword() =>
        RequestResolver.FormNetworkRequest(Commands.UpdatePassword, _inputFieldPassword.Text, _inputFieldPasswordRepeat.Text, true);

    /// <summary>
    /// The command takes one value, so the second text stays empty; RecommendDisplay sends the same
    /// command.
    /// </summary>
    public void ButtonFunctionReccomendUser() =>
        RequestResolver.FormNetworkRequest(Commands.UpdateRecommendedUserID, _inputFieldRecommendedUserId.Text, string.Empty, true);

    /// <summary>
    /// Forgets the stored login on this machine and returns to the welcome display. The session ends on the server
    /// too (the client stops sending it), a sign-in waiting in the browser ends, and the Google sign-in's refresh
    /// credential is ended, so the next start does not sign in silently. The player is forgotten too: no display
    /// keeps their data or what they typed, and the session state drops their record.
    /// </summary>
    public void ButtonFunctionLogout()
    {
        ApplicationManager.SaveUserConfiguration(string.Empty, string.Empty);
        ApplicationManager.SaveManager.SaveKey(UserConfiguration.GoogleAutoLoginKey, "0");
        ApplicationManager.SaveManager.SaveGame();
        GPGSAuthentication.ForgetAccount(Scene.Services);
        NetworkManager.Instance?.EndSession();
        DiamondManager.UserData = null;
        DiamondManager.Organisation = null;
        Instance?.ForgetPlayer();
        Instance?.SelectDisplay(UIAction.EnterWelcomeDisplay, null);
    }
}
