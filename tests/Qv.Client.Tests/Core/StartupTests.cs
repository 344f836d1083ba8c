/*
 * Checks what start-up does with the saved preferences text and the secure store: which route it
 * takes, what it posts and what it writes back. Tests seed preferences, secrets and server replies
 * before calling Start, then run frames past the one-second wait and let the network settle before
 * they assert. Other tests call the configuration methods directly, change the application's
 * focus, or check the settings that creation fixes. Preferences, store and server belong to one
 * test, while the managers and cultures outlive it and need the cleanup in DisposeAsync.
 */
using System.Globalization;
using Microsoft.Extensions.Logging;
using Qv.Client.Tests.TestSupport;
using Qv.Configuration;
using Qv.Game;
using Qv.Networking;
using Qv.Platform;
using Qv.Toolkit;

namespace Qv.Client.Tests.Core;

[Collection(StaticStateCollection.Name)]
public sealed class StartupTests : IAsyncLifetime
{
    private const string Email = "gracz@example.com";
    private const string Password = "tajne hasło";

    /// <summary>
    /// Starting the application replaces both cultures. The values from before the test are kept
    /// here and put back in DisposeAsync, so that later tests do not inherit its number format.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly CultureInfo _uiCulture = CultureInfo.CurrentUICulture;
    private readonly RecordingCredentialStore _credentials = new();
    private ProtocolHarness _harness = null!;

    private IPreferencesStore Preferences => _harness.Preferences;

    /// <summary>
    /// A missing save text reads as an empty string, so assertions need no null case.
    /// </summary>
    private string SaveText => Preferences.GetString("save_save") ?? string.Empty;

    public Task InitializeAsync()
    {
        _harness = ProtocolHarness.Start("en-GB");
        _harness.Scene.Services.Add<ISecureCredentialStore>(_credentials);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        await _harness.DisposeAsync();
        CultureInfo.CurrentCulture = _culture;
        CultureInfo.CurrentUICulture = _uiCulture;
    }

    [Fact]
    public async Task First_start_asks_for_the_welcome_display_after_one_second_and_posts_nothing()
    {
        var app = Start();

        // At 60 frames a second, 54 frames are 0.9 seconds and 66 are 1.1. The route must
        // therefore change within the twelve frames around the one-second mark.
        Frames(54);
        Assert.Equal(StartupRoute.Pending, app.Route);
        Frames(12);
        Assert.Equal(StartupRoute.Welcome, app.Route);

        await _harness.SettleAsync();
        Assert.Empty(_harness.Server.Forms);
        Assert.Empty(_credentials.Writes);
    }

    [Fact]
    public async Task A_stored_login_is_posted_after_one_second_and_stored_again()
    {
        Preferences.SetString("save_save", "Email=" + Email + "\n");
        _credentials.SetSecret(ApplicationManager.PasswordSecretName, Password);
        // The seeding call above is recorded as a write too. Clearing the list leaves just what
        // start-up itself writes.
        _credentials.Writes.Clear();
        _harness.Server.Enqueue(Replies.LoggedIn());
        var app = Start();

        Frames(54);
        Assert.Equal(StartupRoute.Pending, app.Route);
        Frames(12);
        await _harness.SettleAsync();

        var form = Assert.Single(_harness.Server.Forms);
        Assert.EndsWith("/request-AuthenticateWithAnEmailAndPassword", form.Path, StringComparison.Ordinal);
        // The comparison covers order as well as content, so a field added, dropped or moved fails
        // here.
        Assert.Equal(
            [new("lang", "en"), new("email", Email), new("password", Password), new("firebaseToken", "")],
            form.Fields);
        Assert.Equal(["set login-password=" + Password], _credentials.Writes);
        Assert.Equal("Email=" + Email + "\n", SaveText);
        Assert.Equal(Replies.ValidSessionId, _harness.Network.SessionId);
        Assert.Equal(Email, ApplicationManager.UserConfiguration.Email);
    }

    /// <summary>
    /// The Google route needs both the flag at 1 and an email that is not empty. With the flag set
    /// but the email missing or blank, the route is Welcome even though a password is stored; with
    /// the flag at 0 and an email present, it is the ordinary login.
    /// </summary>
    [Theory]
    [InlineData("Email=" + Email + "\nGoogleAutoLogin=1\n", StartupRoute.Google)]
    [InlineData("GoogleAutoLogin=1\n", StartupRoute.Welcome)]
    [InlineData("Email=\nGoogleAutoLogin=1\n", StartupRoute.Welcome)]
    [InlineData("Email=" + Email + "\nGoogleAutoLogin=0\n", StartupRoute.EmailLogin)]
    public async Task The_google_flag_starts_the_google_sign_in_only_with_a_stored_email(string saveText, StartupRoute route)
    {
        Preferences.SetString("save_save", saveText);
        _credentials.SetSecret(ApplicationManager.PasswordSecretName, Password);
        _harness.Server.Enqueue(Replies.Refused());
        var app = Start();

        Frames(66);
        await _harness.SettleAsync();

        Assert.Equal(route, app.Route);
        // The email login is the one route here that posts by itself, so the other rows must leave
        // the server without a form.
        Assert.Equal(route == StartupRoute.EmailLogin ? 1 : 0, _harness.Server.Forms.Count);
    }

    // An older save text kept the password in the clear; it moves into the secure store unless that already has one.
    [Theory]
    [InlineData(null, "stare", "stare")]
    [InlineData("nowe", "stare", "nowe")]
    [InlineData(null, "", "")]
    public async Task An_old_password_line_is_moved_into_the_secure_store(string? secured, string oldLine, string usedPassword)
    {
        // With nothing secured, "stare" is moved into the store and used for the login. With
        // "nowe" already secured, that one wins and the old line is dropped. An empty old line is
        // dropped as well, and the login goes out with an empty password.
        Preferences.SetString("save_save", "Email=" + Email + "\nPassword=" + oldLine + "\nGoogleAutoLogin=0\n");
        if (secured is not null)
        {
            _credentials.SetSecret(ApplicationManager.PasswordSecretName, secured);
        }

        _harness.Server.Enqueue(Replies.Refused());
        Start();

        Frames(66);
        await _harness.SettleAsync();

        Assert.Equal(usedPassword, Assert.Single(_harness.Server.Forms)["password"]);
        Assert.Equal("Email=" + Email + "\nGoogleAutoLogin=0\n", SaveText);
        // An empty password must leave no entry at all, so null is expected here and not an empty
        // string.
        Assert.Equal(usedPassword.Length == 0 ? null : usedPassword, _credentials.GetSecret(ApplicationManager.PasswordSecretName));
    }

    [Fact]
    public void An_old_password_line_stays_when_the_secure_store_cannot_take_it()
    {
        Preferences.SetString("save_save", "Email=" + Email + "\nPassword=stare\n");
        // SetSecret now returns false and keeps nothing. The old line must then survive in the
        // save text, since removing it would lose the last copy of the password.
        _credentials.RefuseWrites = true;

        var configuration = ApplicationManager.ReadUserConfiguration(_harness.Scene.Services);

        Assert.Equal("stare", configuration.Password);
        Assert.Contains("Password=stare\n", SaveText, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_focus_change_refreshes_the_player_only_once_a_session_is_held()
    {
        Start();
        // No session is held yet, so neither losing nor regaining the focus may post anything.
        _harness.Scene.SetApplicationFocus(false);
        _harness.Scene.SetApplicationFocus(true);
        await _harness.SettleAsync();
        Assert.Empty(_harness.Server.Forms);

        await _harness.ExchangeAsync(Commands.AuthenticateWithAnEmailAndPassword, Replies.LoggedIn());
        // Two replies are queued because both changes refresh the player: one when the focus is
        // lost and one when it returns.
        _harness.Server.Enqueue(Replies.LoggedIn());
        _harness.Server.Enqueue(Replies.LoggedIn());
        _harness.OnFrame(() => _harness.Scene.SetApplicationFocus(false));
        _harness.OnFrame(() => _harness.Scene.SetApplicationFocus(true));
        await _harness.SettleAsync();

        // The first form is the login that opened the session, so it is skipped.
        var refreshes = _harness.Server.Forms.Skip(1).ToList();
        Assert.Equal(2, refreshes.Count);
        Assert.All(refreshes, form =>
        {
            Assert.EndsWith("/request-GetUserData", form.Path, StringComparison.Ordinal);
            Assert.Equal(["SessionID", "lang"], form.FieldNames);
            Assert.Equal(Replies.ValidSessionId, form["SessionID"]);
        });
    }

    [Fact]
    public void Creation_fixes_the_frame_rate_the_number_culture_and_the_language()
    {
        // The cultures and the frame rate start at values that differ from the expected ones, so
        // the assertions hold only if creation sets them.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo("en-US");
        _harness.Scene.TargetFrameRate = 30;
        _harness.Scene.Services.Add(new SystemLanguage(CultureInfo.GetCultureInfo("pl-PL")));

        Start();

        Assert.Equal(60, _harness.Scene.TargetFrameRate);
        // ToString without a provider uses the current culture, so the decimal comma shows that
        // en-US has been replaced.
        Assert.Equal("2,5", 2.5f.ToString("G7"));
        Assert.Equal("pl-PL", CultureInfo.CurrentUICulture.Name);
        Assert.Equal("pl-", Translations.StringTranslator.GetDefaultLanguageCode());
    }

    [Fact]
    public void SaveUserConfiguration_keeps_the_email_in_the_save_text_and_the_password_out_of_it()
    {
        ApplicationManager.SaveUserConfiguration(_harness.Scene.Services, Email, Password);
        Assert.Equal("Email=" + Email + "\n", SaveText);
        Assert.Equal(Password, _credentials.GetSecret(ApplicationManager.PasswordSecretName));

        // Saving empty values keeps the Email key with nothing after it but removes the secret
        // altogether, so the store returns null.
        ApplicationManager.SaveUserConfiguration(_harness.Scene.Services, "", "");
        Assert.Equal("Email=\n", SaveText);
        Assert.Null(_credentials.GetSecret(ApplicationManager.PasswordSecretName));
    }

    private ApplicationManager Start() => _harness.StartApplication();

    private void Frames(int count) => _harness.Frames(count);
}
