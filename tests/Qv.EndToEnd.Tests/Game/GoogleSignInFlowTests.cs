/*
 * Plays the Google sign-in from both sides: a real game runs against a local server while the test
 * answers the provider's pages over HTTP. A game given a ProviderBrowser has its page completed as
 * soon as it opens; without one, the test takes the address from Browser.Opened and visits it when
 * it chooses, so other events can come first. Starting a second game with the same Stores and
 * server stands for restarting the program. Results are read from the screen, the stores and
 * static members such as NetworkManager.Instance and GPGSAuthentication.
 */
using System.Text.Json;
using Qv.Configuration;
using Qv.Desktop.SignIn;
using Qv.Game;
using Qv.Networking;
using Qv.Toolkit.Input;

namespace Qv.EndToEnd.Tests.Game;

/// <summary>The Google sign-in through the local server's development provider, the test playing the browser.</summary>
[Collection("Game")]
public sealed class GoogleSignInFlowTests
{
    private const string Email = "google.miner@example.com";

    [Fact]
    public async Task The_google_button_signs_in_remembers_the_way_in_and_the_next_start_signs_in_again_without_a_tap()
    {
        await using var server = await GameFixture.StartServerAsync();
        var stores = new GameFixture.Stores();
        var browser = new ProviderBrowser(Email);
        // The block disposes the first game before the second starts; the server and stores
        // outlive it, which is what makes the second start a return of the same player.
        await using (var first = await GameFixture.StartAsync(stores, browser: browser, server: server))
        {
            first.UntilVisible(ScenePaths.Welcome);
            first.Driver.Click(ScenePaths.WelcomeGoogle);
            first.Until(() => first.Message == "Login succesfull", "the sign-in succeeds (browser: " + browser.Failure + ")");

            // Remembered at once, before the server has answered.
            Assert.Equal(("1", Email), (stores.Saved(UserConfiguration.GoogleAutoLoginKey), stores.Saved(UserConfiguration.EmailKey)));

            // The first login with the address opens its account, which is asked for its recommender.
            first.UntilVisible(ScenePaths.Recommend);
            Assert.NotNull(NetworkManager.Instance!.SessionId);
            first.SkipRecommendation();
            first.OpenAccount();
            Assert.Equal(Email, first.Driver.ReadText(ScenePaths.AccountEmail));
            // The account was opened through Google without a password, so there is none to change
            // here and none in the store.
            Assert.False(first.Driver.IsVisible(ScenePaths.AccountPasswordChange));
            Assert.Null(stores.Password);
        }

        // The kept refresh credential signs in silently: no page opens.
        await using var second = await GameFixture.StartAsync(stores, browser: browser, server: server);
        second.UntilVisible(ScenePaths.Hangars);
        // Opened holds only the pages of this start, so the first game's page does not count.
        Assert.Empty(second.Browser.Opened);
        Assert.False(second.Driver.IsVisible(ScenePaths.Welcome));
        Assert.Equal(Email, GPGSAuthentication.Email);
    }

    [Fact]
    public async Task A_second_press_while_a_page_waits_starts_afresh_says_nothing_failed_and_the_old_page_changes_nothing()
    {
        await using var server = await GameFixture.StartServerAsync();
        // No browser is passed, so both pages stay unanswered until the test visits them.
        await using var game = await GameFixture.StartAsync(server: server);
        game.UntilVisible(ScenePaths.Welcome);

        game.Driver.Click(ScenePaths.WelcomeGoogle);
        game.Until(() => game.Browser.Opened.Count == 1, "the first page opens");
        game.UntilVisible(ScenePaths.WelcomeSignInWaiting);

        // A double press, or a press after the tab was closed: the game cannot tell them apart.
        game.Driver.Click(ScenePaths.WelcomeGoogle);
        game.Until(() => game.Browser.Opened.Count == 2, "a fresh page opens");
        // Each press must carry its own state value, otherwise the answer to the first page could
        // pass for the answer to the second.
        Assert.NotEqual(PlayerInBrowser(game.Browser.Opened[0]), PlayerInBrowser(game.Browser.Opened[1]));

        // The stale page is completed with a different address, so that if it signed anyone in,
        // the check of the final e-mail would show it.
        var stale = await Task.Run(() => ProviderBrowser.VisitAsync(game.Browser.Opened[0], "stale@example.com"));
        Assert.Contains("This sign-in has ended", stale);
        // The checks below expect nothing to happen, so frames must run first; checked at once,
        // they would pass before a late effect could show.
        game.Driver.Wait(0.5);
        Assert.Null(game.Message);
        Assert.Null(NetworkManager.Instance!.SessionId);
        Assert.True(game.Driver.IsVisible(ScenePaths.WelcomeSignInWaiting));

        var fresh = await Task.Run(() => ProviderBrowser.VisitAsync(game.Browser.Opened[1], Email));
        Assert.Contains("You can return to the game.", fresh);
        game.Until(() => game.Message == "Login succesfull", "the fresh page signs in");
        game.UntilVisible(ScenePaths.Recommend);
        Assert.Equal(Email, GPGSAuthentication.Email);
    }

    [Fact]
    public async Task An_email_login_while_a_page_is_open_ends_that_sign_in_and_finishing_the_page_later_changes_nothing()
    {
        await using var server = await GameFixture.StartServerAsync();
        var stores = new GameFixture.Stores();
        await using var game = await GameFixture.StartAsync(stores, server: server);
        // Opening the account and skipping its recommender now lets the later e-mail login go
        // straight to the hangars.
        game.Register("mail.miner@example.com", "mail-password");
        game.SkipRecommendation();
        game.LogOut();

        game.Driver.Click(ScenePaths.WelcomeGoogle);
        game.Until(() => game.Browser.Opened.Count == 1, "the page opens");
        game.LogIn("mail.miner@example.com", "mail-password");
        game.UntilVisible(ScenePaths.Hangars);
        // Checked before the page is visited, so it is the e-mail login that ended the wait, not
        // the late answer.
        Assert.False(GPGSAuthentication.IsWaiting);

        var late = await Task.Run(() => ProviderBrowser.VisitAsync(game.Browser.Opened[0], Email));
        Assert.Contains("This sign-in has ended", late);
        game.Driver.Wait(0.5);
        Assert.Equal("mail.miner@example.com", DiamondManager.UserData!.Email);
        Assert.Equal(("mail.miner@example.com", "0"), (stores.Saved(UserConfiguration.EmailKey), stores.Saved(UserConfiguration.GoogleAutoLoginKey)));
        Assert.Null(GPGSAuthentication.Email);
    }

    [Fact]
    public async Task A_logout_ends_the_session_and_the_refresh_credential_so_the_next_start_asks_with_the_welcome_display_shown()
    {
        await using var server = await GameFixture.StartServerAsync();
        var stores = new GameFixture.Stores();
        string session;
        await using (var first = await GameFixture.StartAsync(stores, browser: new ProviderBrowser(Email), server: server))
        {
            first.UntilVisible(ScenePaths.Welcome);
            first.Driver.Click(ScenePaths.WelcomeGoogle);
            first.UntilVisible(ScenePaths.Recommend);
            // Shows that the credential was stored, without which finding it gone after the logout
            // would prove nothing.
            Assert.NotNull(stores.Credentials.GetSecret(OidcAccountSignIn.RefreshSecretName));
            first.SkipRecommendation();
            // Copied before the logout, which clears SessionId, so that the server can be asked
            // about the old session afterwards.
            session = NetworkManager.Instance!.SessionId!;
            first.LogOut();
            Assert.Null(NetworkManager.Instance.SessionId);
            first.Until(() => stores.Credentials.GetSecret(OidcAccountSignIn.RefreshSecretName) is null, "the refresh credential is forgotten");

            // A focus change after the logout asks nothing, and the server refuses the old session.
            ApplicationManager.Instance!.OnApplicationFocus(true);
            // Regaining focus makes a signed-in client fetch its data; no exchange in flight right
            // after the call means that no request was sent.
            Assert.Equal(0, NetworkManager.Instance.ExchangesInFlight);
            // Status 0 is the refusal; an accepted command answers 1.
            Assert.Equal(0, await StatusWithSessionAsync(server.BaseAddress, session));
        }

        // A start with the Google way in stored but no credential left: the page opens, the welcome display
        // shows meanwhile with its waiting line, and Escape ends the wait without a word.
        stores.Preferences.SetString("save_save", "Email=" + Email + "\nGoogleAutoLogin=1\n");
        await using var second = await GameFixture.StartAsync(stores, server: server);
        second.Until(() => second.Browser.Opened.Count == 1, "the page opens");
        second.UntilVisible(ScenePaths.WelcomeSignInWaiting);
        Assert.True(second.Driver.IsVisible(ScenePaths.Welcome));
        second.Driver.Key(Key.Escape);
        second.Until(() => !second.Driver.IsVisible(ScenePaths.WelcomeSignInWaiting), "the wait ends");
        var late = await Task.Run(() => ProviderBrowser.VisitAsync(second.Browser.Opened[0], Email));
        Assert.Contains("This sign-in has ended", late);
        second.Driver.Wait(0.5);
        Assert.Null(second.Message);
        Assert.Null(NetworkManager.Instance!.SessionId);
    }

    /// <summary>
    /// Takes the decoded state parameter from a page's address: "?a=1&amp;state=x%2Fy&amp;b=2"
    /// gives "x/y". The leading [?&amp;] keeps a longer name ending in "state" from matching. An
    /// address without the parameter gives an empty string, so two such addresses would compare
    /// equal and fail the test.
    /// </summary>
    private static string PlayerInBrowser(string address) =>
        Uri.UnescapeDataString(System.Text.RegularExpressions.Regex.Match(address, "[?&]state=([^&]*)").Groups[1].Value);

    /// <summary>
    /// Asks for the player's data with its own HttpClient, past the game, which no longer holds the
    /// session. The body is read whatever the HTTP status, and a reply without a numeric Status
    /// throws.
    /// </summary>
    private static async Task<int> StatusWithSessionAsync(Uri server, string session)
    {
        using var http = new HttpClient();
        using var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["SessionID"] = session, ["lang"] = "en" });
        using var response = await http.PostAsync(new Uri(server, "request-GetUserData"), form);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("Status").GetInt32();
    }
}
