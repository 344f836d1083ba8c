/*
 * Gives the scene tests one shared set of slash-separated object paths, which they hand to the
 * driver to click, type, read text or check visibility. Each path starts at Canvas, and a
 * control's path is put together from the constant of the display or container that holds it.
 * Renaming a display in the scene therefore means changing its one root constant, and the paths
 * built on it follow.
 */
namespace Qv.EndToEnd.Tests.Game;

/// <summary>Where the entry and account controls sit in the game's scene.</summary>
public static class ScenePaths
{
    public const string Welcome = "Canvas/WelcomeDisplay";
    public const string WelcomeRegister = Welcome + "/_buttonOpenRegisterPopup";
    public const string WelcomeGoogle = Welcome + "/_buttonOpenLoginGooglePopup";
    public const string WelcomeLogin = Welcome + "/_buttonOpenLoginPopup";
    public const string WelcomeSignInWaiting = Welcome + "/SignInWaiting/_line";
    /// <summary>
    /// Hangs below the _line object and not beside it, so a change to the waiting path moves this
    /// one too.
    /// </summary>
    public const string WelcomeSignInCancel = WelcomeSignInWaiting + "/_buttonCancelSignIn";

    public const string Login = "Canvas/LoginDisplay";
    public const string LoginEmail = Login + "/Form/_inputFieldEmail";
    public const string LoginPassword = Login + "/Form/_inputFieldPassword";
    public const string LoginButton = Login + "/Form/_buttonLogin";

    public const string Registration = "Canvas/RegistrationDisplay";
    public const string RegistrationEmail = Registration + "/Form/_inputFieldEmail";
    public const string RegistrationPassword = Registration + "/Form/_inputFieldPassword";
    public const string RegistrationRegister = Registration + "/Form/_buttonRegister";
    public const string RegistrationTerms = Registration + "/Form/_containerTermsAndConditions/_buttonTermsAndConditions";
    public const string RegistrationPrivacy = Registration + "/Form/_containerTermsAndConditions/_buttonPrivacyPolicy";

    public const string Recommend = "Canvas/RecommendDisplay";
    public const string RecommendSkip = Recommend + "/Form/_buttonSkip";
    public const string RecommendUserId = Recommend + "/Form/_inputFieldUserId";
    public const string RecommendSend = Recommend + "/Form/_buttonRecommend";

    public const string Hangars = "Canvas/UserHangarsDisplay";
    /// <summary>
    /// The top bar and the bottom menu sit beside the displays under Canvas, not inside one, so a
    /// logout check has to look at each of them separately.
    /// </summary>
    public const string TopBar = "Canvas/TopDisplay";
    public const string TopBarDiamonds = TopBar + "/_layoutContainer/_textDiamonds";
    public const string TopBarUserId = TopBar + "/_layoutContainer/_textUserId";
    public const string BottomMenu = "Canvas/BottomMenu";
    public const string MenuAccount = BottomMenu + "/Buttons/_accountButton";

    public const string Account = "Canvas/AccountDisplay";
    public const string AccountEmail = Account + "/Identity/Email";
    public const string AccountUserId = Account + "/Identity/UserID";
    /// <summary>
    /// Holds both password fields and the change button, but not the logout button, which hangs on
    /// the account display itself.
    /// </summary>
    public const string AccountPasswordChange = Account + "/_containerPasswordChange";
    public const string AccountPassword = AccountPasswordChange + "/_inputFieldPassword";
    public const string AccountPasswordRepeat = AccountPasswordChange + "/_inputFieldPasswordRepeat";
    public const string AccountChangePassword = AccountPasswordChange + "/_buttonChangePassword";
    public const string AccountLogout = Account + "/_buttonLogout";

    public const string ServiceMessage = "Canvas/ServiceMessagePopup/_containterServiceMessage/_textServiceMessage";
}
