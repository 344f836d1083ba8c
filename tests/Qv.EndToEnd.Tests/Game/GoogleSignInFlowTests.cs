using Qv.Configuration;
using Qv.Networking;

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
            Assert.False(first.Driver.IsVisible(ScenePaths.AccountPasswordChange));
            Assert.Null(stores.Password);
        }

        await using var second = await GameFixture.StartAsync(stores, browser: browser, server: server);
        second.UntilVisible(ScenePaths.Hangars);
        Assert.Single(second.Browser.Opened);
        Assert.False(second.Driver.IsVisible(ScenePaths.Welcome));
        Assert.Equal(Email, GPGSAuthentication.Email);
    }
}
