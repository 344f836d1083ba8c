/*
 * Drives the account, login, registration, recovery and recommendation screens through a headless
 * game scene, by typing into fields and clicking buttons found by their scene path. Tests that
 * start the scene with a server then read the posted forms back and compare them with what was
 * typed; the others check visible displays, stored login data or opened pages. Each test disposes
 * its own scene, but the login configuration and the Google sign-in are static and outlive it.
 */
using Qv.Client.Tests.Core;
using Qv.Client.Tests.TestSupport;
using Qv.Configuration;
using Qv.Game.Models;
using Qv.Game.UI;
using Qv.Networking;
using Qv.Platform;
using static Qv.Game.UI.UIManager;

namespace Qv.Client.Tests.UI;

/// <summary>
/// Test classes of one xUnit collection do not run in parallel with each other, which matters here
/// because the tests write static state such as GPGSAuthentication.Email.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class AccountScreensTests
{
    private const string Account = "AccountDisplay";

    /// <summary>
    /// An id of 0 means that no recommender is set: the part for naming one is active and the part
    /// showing one is not. With 57 the two swap.
    /// </summary>
    [Theory]
    [InlineData(0, "", "0", true)]
    [InlineData(57, "57", "57", false)]
    public void The_account_shows_the_recommender_part_that_fits(int recommender, string shown, string inner, bool canName)
    {
        using var game = GameScene.Start();

        game.Manager.GetAccountDisplay().Setup(new UserData { Email = null, userId = 9, recommendedUserId = recommender });

        Assert.Equal("", game.Manager.GetAccountDisplay().Email.Value);
        Assert.Equal("9", game.Manager.GetAccountDisplay().UserID.Value);
        Assert.Equal(shown, game.Manager.GetAccountDisplay().RecommendedUserId.Value);
        // Reads the label itself by path. For id 0 it holds "0" inside the inactive part, while
        // the component's RecommendedUserId value is empty, so the two are checked separately.
        Assert.Equal(inner, game.Driver.ReadText($"Canvas/{Account}/Recommender/_displayShowRecommendedUser/_textShowRecommendUserId"));
        var set = game.Driver.Find($"Canvas/{Account}/Recommender/_displaySetRecommendedUser");
        var show = game.Driver.Find($"Canvas/{Account}/Recommender/_displayShowRecommendedUser");
        Assert.Equal((canName, !canName), (set.ActiveSelf, show.ActiveSelf));
    }

    [Fact]
    public void A_google_session_hides_the_password_change_until_logout()
    {
        using var game = GameScene.Start();
        var account = game.Manager.GetAccountDisplay();
        var passwordPart = game.Driver.Find($"Canvas/{Account}/_containerPasswordChange");

        // Must be set before Setup, which decides whether the password part is active from the
        // sign-in state at that moment.
        GPGSAuthentication.Email = "player@example.com";
        account.Setup(new UserData { Email = "player@example.com" });
        Assert.False(passwordPart.ActiveSelf);

        // The second Setup gets the same user data as the first, so the password part can come
        // back only because logout ended the Google session.
        account.ButtonFunctionLogout();
        account.Setup(new UserData { Email = "player@example.com" });
        Assert.True(passwordPart.ActiveSelf);
    }

    [Fact]
    public void Logout_forgets_the_stored_login_and_ends_on_the_welcome_display_with_the_bars_hidden()
    {
        using var game = GameScene.Start();
        // Stores an email, a password and the Google auto-login flag first, so that logout has
        // something to forget; on an empty store the checks below would prove little.
        ApplicationManager.SaveUserConfiguration(game.Services, "player@example.com", "secret");
        ApplicationManager.SaveManager.SaveKey(UserConfiguration.GoogleAutoLoginKey, "1");
        game.Select(UIAction.EnterAccountDisplay);

        game.Driver.Click($"Canvas/{Account}/_buttonLogout");

        // After logout the email and password read as empty strings, but the auto-login flag reads
        // "0".
        var stored = ApplicationManager.ReadUserConfiguration(game.Services);
        Assert.Equal(("", "", "0"), (stored.Email, stored.Password, stored.GoogleAutoLogin));
        // Asks the credential store directly, because the secret itself has to be gone, not just
        // read back as an empty password through the configuration.
        Assert.Null(game.Services.Get<ISecureCredentialStore>().GetSecret(ApplicationManager.PasswordSecretName));
        Assert.True(game.Visible("WelcomeDisplay"));
        Assert.False(game.Visible("TopDisplay"));
        Assert.False(game.Visible("BottomMenu"));
    }

    [Fact]
    public void The_login_fields_are_emptied_whenever_the_display_is_hidden_and_the_registration_fields_are_kept()
    {
        using var game = GameScene.Start();
        game.Select(UIAction.EnterLoginDisplay);
        game.Driver.Type("Canvas/LoginDisplay/Form/_inputFieldEmail", "a@b.c");
        game.Driver.Type("Canvas/LoginDisplay/Form/_inputFieldPassword", "pw");
        // Leaving for the registration display hides the login display, which is what empties its
        // two fields.
        game.Select(UIAction.EnterRegistrationDisplay);
        game.Driver.Type("Canvas/RegistrationDisplay/Form/_inputFieldEmail", "new@b.c");

        // The welcome display hides the registration display too, so both forms have been hidden
        // once before they are read again.
        game.Select(UIAction.EnterWelcomeDisplay);
        game.Select(UIAction.EnterLoginDisplay);
        Assert.Equal(("", ""), (game.Driver.ReadText("Canvas/LoginDisplay/Form/_inputFieldEmail"), game.Driver.ReadText("Canvas/LoginDisplay/Form/_inputFieldPassword")));

        game.Select(UIAction.EnterRegistrationDisplay);
        Assert.Equal("new@b.c", game.Driver.ReadText("Canvas/RegistrationDisplay/Form/_inputFieldEmail"));
    }

    /// <summary>
    /// Spaces at both ends and inside, a quote and angle brackets: trimming, escaping or tag
    /// stripping would each change this text and fail the comparison.
    /// </summary>
    private const string TypedEmail = " Ann Smith\"<x>@mail example.com ";
    /// <summary>
    /// Letters, a minus sign and spaces around digits make sure that the id travels as text;
    /// parsing it as a number or filtering its characters would show.
    /// </summary>
    private const string TypedNumber = " 12a-3 x";

    /// <summary>
    /// Each row gives the display to open, the field to type in, the button to click and the name
    /// of the form field that must carry the text. The recommender's id can be sent from two
    /// displays, so it has two rows.
    /// </summary>
    [Theory]
    [InlineData(UIAction.EnterLoginDisplay, "LoginDisplay/Form/_inputFieldEmail", "LoginDisplay/Form/_buttonLogin", "email", TypedEmail)]
    [InlineData(UIAction.EnterRegistrationDisplay, "RegistrationDisplay/Form/_inputFieldEmail", "RegistrationDisplay/Form/_buttonRegister", "email", TypedEmail)]
    [InlineData(UIAction.PasswordRecovery, "PasswordRecoveryDisplay/Form/_inputFieldEmail", "PasswordRecoveryDisplay/Form/_buttonRequestRecoverPassword", "email", TypedEmail)]
    [InlineData(UIAction.EnterRecommendDisplay, "RecommendDisplay/Form/_inputFieldUserId", "RecommendDisplay/Form/_buttonRecommend", "recommendedUserID", TypedNumber)]
    [InlineData(UIAction.EnterAccountDisplay, "AccountDisplay/Recommender/_displaySetRecommendedUser/_inputFieldRecommendedUserId", "AccountDisplay/Recommender/_displaySetRecommendedUser/_buttonRecommendUser", "recommendedUserID", TypedNumber)]
    public async Task A_malformed_entry_is_sent_exactly_as_typed(UIAction display, string field, string button, string formField, string typed)
    {
        using var game = GameScene.Start(withServer: true);
        game.Select(display);

        game.Driver.Type("Canvas/" + field, typed);
        game.Driver.Click("Canvas/" + button);

        // Checks the field as well as the form, so that a change made on typing is told apart from
        // one made on sending.
        Assert.Equal(typed, game.Driver.ReadText("Canvas/" + field));
        Assert.Equal(typed, Assert.Single(await game.FormsAsync(1))[formField]);
    }

    [Fact]
    public async Task The_screens_send_their_commands_with_the_typed_texts()
    {
        using var game = GameScene.Start(withServer: true);
        game.Select(UIAction.EnterLoginDisplay);
        // Clicked with both fields empty: the login is still sent, with an empty email and
        // password.
        game.Driver.Click("Canvas/LoginDisplay/Form/_buttonLogin");
        game.Select(UIAction.EnterRecommendDisplay);
        // Skipping is also a command to the server, sent with an empty recommendedUserID.
        game.Driver.Click("Canvas/RecommendDisplay/Form/_buttonSkip");
        game.Select(UIAction.PasswordRecovery);
        game.Driver.Type("Canvas/PasswordRecoveryDisplay/Form/_inputFieldEmail", "lost@b.c");
        game.Driver.Click("Canvas/PasswordRecoveryDisplay/Form/_buttonRequestRecoverPassword");

        // The three exchanges run side by side, so their forms may arrive in any order.
        var forms = (await game.FormsAsync(3)).ToDictionary(f => f.Path[(f.Path.LastIndexOf('/') + 1)..]);

        // The keys are the last segments of the request paths. A command posted twice would
        // already have thrown in ToDictionary, so three entries mean three different commands.
        Assert.Equal(3, forms.Count);
        Assert.Equal(("", ""), (forms["request-AuthenticateWithAnEmailAndPassword"]["email"], forms["request-AuthenticateWithAnEmailAndPassword"]["password"]));
        Assert.Equal("", forms["request-UpdateRecommendedUserID"]["recommendedUserID"]);
        Assert.Equal("lost@b.c", forms["request-RecoverPassword"]["email"]);
        Assert.Equal("", ApplicationManager.ReadUserConfiguration(game.Services).Email);
    }

    [Fact]
    public async Task A_refused_login_shows_the_message_over_an_empty_login_display()
    {
        using var game = GameScene.Start(withServer: true);
        // Queued before the login is sent, so that this refusal is the answer to its post.
        game.Server!.Enqueue(Replies.Refused("Wrong password"));
        game.Select(UIAction.EnterLoginDisplay);
        game.Driver.Type("Canvas/LoginDisplay/Form/_inputFieldEmail", "a@b.c");
        game.Driver.Type("Canvas/LoginDisplay/Form/_inputFieldPassword", "bad");

        // Submits the form from the keyboard, with no click on the login button.
        game.Driver.Key(Qv.Toolkit.Input.Key.Enter);
        await game.FormsAsync(1);

        Assert.True(game.Visible("LoginDisplay"));
        Assert.Equal("", game.Driver.ReadText("Canvas/LoginDisplay/Form/_inputFieldEmail"));
        Assert.Equal("Wrong password", game.Manager.ServiceMessagePopup.Message);
        Assert.True(game.Manager.ServiceMessagePopup.IsShowing);
        // The typed email is stored although the server refused the login, while the field on the
        // screen is empty.
        Assert.Equal("a@b.c", ApplicationManager.ReadUserConfiguration(game.Services).Email);
    }

    [Fact]
    public void The_terms_and_privacy_buttons_open_their_pages_without_leaving_the_registration()
    {
        // Takes the place of the browser service through the set-up callback, so the clicks are
        // recorded instead of opening pages.
        var browser = new RecordingBrowser();
        using var game = GameScene.Start(services: services =>
        {
            services.Add<IWebBrowser>(browser);
            services.Add(new WebPages { TermsAndConditions = "http://127.0.0.1:1/statute", PrivacyPolicy = "http://127.0.0.1:1/privacypolicy" });
        });
        game.Select(UIAction.EnterRegistrationDisplay);

        game.Driver.Click("Canvas/RegistrationDisplay/Form/_containerTermsAndConditions/_buttonTermsAndConditions");
        game.Driver.Click("Canvas/RegistrationDisplay/Form/_containerTermsAndConditions/_buttonPrivacyPolicy");

        // Compares the whole list in click order, so a swapped, missing or repeated page fails.
        Assert.Equal(["http://127.0.0.1:1/statute", "http://127.0.0.1:1/privacypolicy"], browser.Opened);
        Assert.True(game.Visible("RegistrationDisplay"));
    }

    [Fact]
    public void The_consent_sentence_reads_as_one_line_of_four_pieces()
    {
        using var game = GameScene.Start();
        game.Select(UIAction.EnterRegistrationDisplay);
        // Runs some frames before the rectangles of the pieces are measured below.
        game.Driver.Frames(3);
        const string row = "Canvas/RegistrationDisplay/Form/_containerTermsAndConditions/";

        // The spaces between words belong to the pieces themselves, and the full stop sits inside
        // the last button's text with a colour tag of its own.
        Assert.Equal(
            ["I accept the ", "terms ", "and the ", "privacy policy<color=#FFFFFF>.</color>"],
            new[] { "_textAcceptation", "_buttonTermsAndConditions", "_textAnd", "_buttonPrivacyPolicy" }.Select(name => game.Driver.ReadText(row + name)));
        var pieces = new[] { "_textAcceptation", "_buttonTermsAndConditions", "_textAnd", "_buttonPrivacyPolicy" }.Select(name => game.Driver.Find(row + name).Rect.WorldRect).ToArray();
        // Each piece must start where the one before it ends. Precision 1 compares after rounding
        // to one decimal, so 120.04 and 119.98 count as equal.
        for (var i = 1; i < pieces.Length; i++)
        {
            Assert.Equal(pieces[i - 1].Right, pieces[i].X, 1);
        }
    }

    private sealed class RecordingBrowser : IWebBrowser
    {
        public List<string> Opened { get; } = [];

        public void Open(string address) => Opened.Add(address);
    }
}
