/*
 * Plays a player's way into the game, from the welcome display through registration or login to
 * the hangars, against a real local server. Each test starts its own game, drives it by scene
 * paths, and steps frames with Until or UntilVisible wherever a reply has to arrive. Results are
 * checked both on the displays and in the client's static state, DiamondManager and
 * NetworkManager. That state is shared by the whole process, which is why the class belongs to the
 * non-parallel Game collection.
 */
using Qv.Configuration;
using Qv.Game;
using Qv.Networking;

namespace Qv.EndToEnd.Tests.Game;

[Collection("Game")]
public sealed class EntryFlowTests
{
    [Fact]
    public async Task A_first_start_shows_the_welcome_display_after_one_second()
    {
        await using var game = await GameFixture.StartAsync();
        var driver = game.Driver;

        // The two waits bracket the delay: hidden at 0.5 seconds, shown at 0.5 + 0.6 = 1.1
        // seconds.
        driver.Wait(0.5);
        Assert.False(driver.IsVisible(ScenePaths.Welcome));
        driver.Wait(0.6);

        Assert.True(driver.IsVisible(ScenePaths.Welcome));
        Assert.Equal("Create account", driver.ReadText(ScenePaths.WelcomeRegister));
        Assert.False(driver.IsVisible(ScenePaths.TopBar));
        Assert.False(driver.IsVisible(ScenePaths.BottomMenu));
    }

    [Fact]
    public async Task A_new_account_is_asked_for_its_recommender_and_after_skipping_sees_its_hangars_under_the_bars()
    {
        await using var game = await GameFixture.StartAsync();
        var driver = game.Driver;

        game.Register("new.miner@example.com", "first-password");

        // Register returns only once the recommender question is visible, so these checks need no
        // wait of their own.
        Assert.False(driver.IsVisible(ScenePaths.Registration));
        Assert.False(driver.IsVisible(ScenePaths.TopBar));
        Assert.False(driver.IsVisible(ScenePaths.BottomMenu));

        game.SkipRecommendation();

        Assert.False(driver.IsVisible(ScenePaths.Recommend));
        Assert.True(driver.IsVisible(ScenePaths.TopBar));
        Assert.True(driver.IsVisible(ScenePaths.BottomMenu));
        var user = DiamondManager.UserData!;
        Assert.Equal("new.miner@example.com", user.Email);
        // The expected number is read from the user record because the server assigns it; the 100
        // diamonds are what a new account starts with.
        Assert.Equal(("100", "ID: " + user.userId), (driver.ReadText(ScenePaths.TopBarDiamonds), driver.ReadText(ScenePaths.TopBarUserId)));
    }

    [Fact]
    public async Task A_refused_login_shows_the_servers_message_over_an_emptied_login_display_and_keeps_the_typed_login()
    {
        // Held by the test rather than left to the fixture, so that what the game saved can be
        // read back below.
        var stores = new GameFixture.Stores();
        await using var game = await GameFixture.StartAsync(stores);
        var driver = game.Driver;

        // LogIn only presses the button and does not wait for an answer, hence the wait for the
        // message that follows.
        game.LogIn("nobody@example.com", "not-the-password");
        game.Until(() => game.Message is not null, "the service message is shown");

        var reply = NetworkManager.Instance!.RequestResult!;
        Assert.False(string.IsNullOrEmpty(reply.QueryMessage));
        Assert.Equal(reply.QueryMessage, game.Message);
        Assert.True(driver.IsVisible(ScenePaths.Login));
        Assert.Equal(("", ""), (game.FieldText(ScenePaths.LoginEmail), game.FieldText(ScenePaths.LoginPassword)));
        Assert.Null(NetworkManager.Instance.SessionId);
        // The fields on the display are empty by now, yet the typed login is still stored: the
        // e-mail in the save text, the password in the credential store.
        Assert.Equal(("nobody@example.com", "not-the-password"), (stores.Saved(UserConfiguration.EmailKey), stores.Password));
    }

    [Theory]
    [InlineData("en", "Please enter a valid e-mail address.")]
    [InlineData("pl", "Podaj poprawny adres e-mail.")]
    public async Task A_malformed_e_mail_reaches_the_server_as_typed_and_is_refused_with_its_message(string language, string message)
    {
        await using var game = await GameFixture.StartAsync(language: language);
        game.UntilVisible(ScenePaths.Welcome);
        game.Driver.Click(ScenePaths.WelcomeRegister);
        // The quote, angle brackets and spaces all need escaping in a form post, so this text also
        // exercises the encoding on the way to the server.
        game.Driver.Type(ScenePaths.RegistrationEmail, "Ann Smith\"<x>@mail example.com");
        game.Driver.Type(ScenePaths.RegistrationPassword, "first-password");

        game.Driver.Click(ScenePaths.RegistrationRegister);
        game.Until(() => game.Message is not null, "the service message is shown");

        // The expected text follows the language the game was started with, so each data row
        // covers one translation.
        Assert.Equal(message, game.Message);
        Assert.True(game.Driver.IsVisible(ScenePaths.Registration));
        Assert.Null(NetworkManager.Instance!.SessionId);
    }

    [Fact]
    public async Task A_recommender_number_with_letters_is_refused_by_the_server_and_the_question_stays()
    {
        await using var game = await GameFixture.StartAsync();
        game.Register("asked@example.com", "first-password");
        // The next wait ends as soon as any message is shown. A registration message still on
        // display would satisfy it at once, and the test would then compare the wrong text.
        game.Until(() => game.Message is null, "the registration's message is gone", seconds: 10);

        game.Driver.Type(ScenePaths.RecommendUserId, "12a-3 x");
        game.Driver.Click(ScenePaths.RecommendSend);
        game.Until(() => game.Message is not null, "the service message is shown");

        Assert.Equal("Enter the player number of your recommender.", game.Message);
        Assert.True(game.Driver.IsVisible(ScenePaths.Recommend));
        // Zero means that no recommender was recorded: "12a-3 x" was not cut down to a number such
        // as 12 or 123 and accepted.
        Assert.Equal(0, DiamondManager.UserData!.recommendedUserId);
    }

    [Fact]
    public async Task The_terms_and_privacy_buttons_open_the_servers_pages_and_leave_the_registration_display_current()
    {
        await using var game = await GameFixture.StartAsync();
        var driver = game.Driver;
        game.UntilVisible(ScenePaths.Welcome);
        driver.Click(ScenePaths.WelcomeRegister);
        driver.Type(ScenePaths.RegistrationEmail, "reader@example.com");

        // Both buttons are pressed without first waiting for the server, so the addresses may be
        // opened only some frames later.
        driver.Click(ScenePaths.RegistrationTerms);
        driver.Click(ScenePaths.RegistrationPrivacy);
        // The pages' addresses are the local server's, which starts once the window shows its first frame.
        game.Until(() => game.Browser.Opened.Count >= 2, "both pages are opened");

        // The bounded wait turns a server that never gets ready into a failed test instead of a
        // hanging one.
        var server = await game.Host.ServerReady.WaitAsync(TimeSpan.FromSeconds(30));
        string[] pages = [new Uri(server, "statute").AbsoluteUri, new Uri(server, "privacypolicy").AbsoluteUri];
        // Compares the whole list in order: the wait above accepts two or more addresses, but a
        // repeated page or a swapped pair fails here.
        Assert.Equal(pages, game.Browser.Opened);
        Assert.True(driver.IsVisible(ScenePaths.Registration));
        // The typed e-mail shows that opening the pages did not reset the form.
        Assert.Equal("reader@example.com", game.FieldText(ScenePaths.RegistrationEmail));

        // The addresses are the server's real pages.
        using var http = new HttpClient();
        // Fetched with a plain client that sends no session, so the pages have to answer a reader
        // who has no account yet.
        foreach (var page in pages)
        {
            using var response = await http.GetAsync(page);
            Assert.True(response.IsSuccessStatusCode, page + " answers " + (int)response.StatusCode);
            Assert.StartsWith("text/html", response.Content.Headers.ContentType?.MediaType);
        }
    }
}
