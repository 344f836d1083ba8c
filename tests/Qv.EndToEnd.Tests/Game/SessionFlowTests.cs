/*
 * Drives the whole game against a running server to check when the stored login is used, kept and
 * forgotten. A Stores object lives outside the game instances, so what one start saves is what the
 * next start finds; the same server must also live on so that the account still exists. The tests
 * act through the scene driver and then compare the screen, the stores and the last reply in
 * NetworkManager.Instance, which is static, so the games run one after another.
 */
using Qv.Configuration;
using Qv.Game.Models;
using Qv.Networking;
using Qv.Toolkit.Widgets;

namespace Qv.EndToEnd.Tests.Game;

/// <summary>The stored login across starts of the game, logout and the password change, against one server.</summary>
[Collection("Game")]
public sealed class SessionFlowTests
{
    private const string Email = "returning.miner@example.com";
    private const string Password = "first-password";

    [Fact]
    public async Task The_stored_login_logs_in_at_the_next_start_until_logout_forgets_it()
    {
        await using var server = await GameFixture.StartServerAsync();
        var stores = new GameFixture.Stores();
        // The block disposes the first game before the second starts; only the stores and the
        // server carry over.
        await using (var first = await GameFixture.StartAsync(stores, server: server))
        {
            first.RegisterAndLogIn(Email, Password);
        }

        Assert.Equal((Email, Password), (stores.Saved(UserConfiguration.EmailKey), stores.Password));

        await using (var second = await GameFixture.StartAsync(stores, server: server))
        {
            // After 0.9 seconds no reply has come yet. The login then follows by itself, since the
            // test presses nothing before the hangars show.
            second.Driver.Wait(0.9);
            Assert.Null(NetworkManager.Instance!.RequestResult);

            second.UntilVisible(ScenePaths.Hangars, seconds: 5);
            Assert.False(second.Driver.IsVisible(ScenePaths.Welcome));
            Assert.False(second.Driver.IsVisible(ScenePaths.Login));
            Assert.Equal(Email, second.Driver.ReadText(ScenePaths.AccountEmail));

            second.LogOut();
            Assert.False(second.Driver.IsVisible(ScenePaths.TopBar));
            Assert.False(second.Driver.IsVisible(ScenePaths.BottomMenu));
        }

        // Logout leaves the saved e-mail as an empty string, while the password reads back as
        // null.
        Assert.Equal(("0", "", null), (stores.Saved(UserConfiguration.GoogleAutoLoginKey), stores.Saved(UserConfiguration.EmailKey), stores.Password));

        await using var third = await GameFixture.StartAsync(stores, server: server);
        third.Driver.Wait(1.05);
        Assert.True(third.Driver.IsVisible(ScenePaths.Welcome));
        Assert.Null(NetworkManager.Instance!.RequestResult);
    }

    [Theory]
    [InlineData("second-password", "second-password", Status.Success)]
    [InlineData("second-password", "other-password", Status.Fail)]
    [InlineData("short", "short", Status.Fail)]
    public async Task A_password_change_forgets_the_stored_login_only_when_the_server_accepts_it(string password, string repeat, Status outcome)
    {
        var stores = new GameFixture.Stores();
        await using var game = await GameFixture.StartAsync(stores);
        game.RegisterAndLogIn(Email, Password);
        game.OpenAccount();

        game.Driver.Type(ScenePaths.AccountPassword, password);
        game.Driver.Type(ScenePaths.AccountPasswordRepeat, repeat);
        // The login left a finished reply behind, so the wait below needs this one to tell the new
        // answer from the old.
        var before = NetworkManager.Instance!.RequestResult;
        game.Driver.Click(ScenePaths.AccountChangePassword);
        game.Until(() => NetworkManager.Instance.RequestResult is { RequestComplete: true } reply && reply != before, "the password change is answered");

        Assert.Equal(outcome, NetworkManager.Instance.RequestResult!.Status);
        Assert.True(game.Driver.IsVisible(ScenePaths.Account));
        // Both refused cases, the unequal pair and "short", keep the first login; success clears
        // it to the same empty string and null as a logout.
        var kept = outcome == Status.Success ? ("", null) : (Email, Password);
        Assert.Equal(kept, (stores.Saved(UserConfiguration.EmailKey), stores.Password));

        // A taken password leaves both fields empty; a refused one stays typed, to be mended.
        var typed = outcome == Status.Success ? ("", "") : (password, repeat);
        Assert.Equal(typed, (game.Driver.Get<InputField>(ScenePaths.AccountPassword).Text, game.Driver.Get<InputField>(ScenePaths.AccountPasswordRepeat).Text));

        // The password in force afterwards is the one the fields held, or the old one after a refusal.
        game.LogOut();
        game.LogIn(Email, outcome == Status.Success ? password : Password);
        game.UntilVisible(ScenePaths.Hangars);
    }
}
