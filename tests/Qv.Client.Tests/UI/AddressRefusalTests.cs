/*
 * Checks that the player is told on screen when the network manager has no server address it can
 * use. An address can be refused inside Configure, or a pending one can fail later. Each test
 * builds the game scene first, then calls Configure on the shared NetworkManager instance and
 * reads the manager's ServiceMessagePopup. The two failing cases let the popup close and then
 * submit the login form, because the message has to return with a command.
 */
using Qv.Client.Tests.Core;
using Qv.Networking;
using static Qv.Game.UI.UIManager;

namespace Qv.Client.Tests.UI;

[Collection(StaticStateCollection.Name)]
public sealed class AddressRefusalTests
{
    [Theory]
    [InlineData("en-GB", "http://game.example.com/", "Not connected: plain http to another computer would expose your password. Use an https address.")]
    [InlineData("pl-PL", "http://192.168.0.10:5000/", "Brak połączenia: zwykłe http do innego komputera odsłoniłoby hasło. Użyj adresu https.")]
    [InlineData("en-GB", "game.example.com/api/", "Not connected: the game server address is not an http or https address.")]
    [InlineData("pl-PL", "", "Brak połączenia: nie ustawiono adresu serwera gry.")]
    public void A_refused_address_is_told_on_screen_at_start_and_again_at_each_command(string language, string address, string message)
    {
        using var game = GameScene.Start(language);
        var popup = game.Manager.ServiceMessagePopup;

        NetworkManager.Instance!.Configure(new NetworkSettings { BaseAddress = address });

        // No frame is stepped between Configure and this check, so a refusal has to open the popup
        // within the call itself.
        Assert.True(popup.IsShowing);
        Assert.Equal(message, popup.Message);

        // The popup has to close by itself here. If it stayed open, the check after the login
        // would pass without a new message.
        game.Driver.Wait(5);
        Assert.False(popup.IsShowing);
        game.Select(UIAction.EnterLoginDisplay);
        game.Driver.Type("Canvas/LoginDisplay/Form/_inputFieldEmail", "a@b.c");
        game.Driver.Key(Qv.Toolkit.Input.Key.Enter);

        // Up to 2000 frames with 5 ms of sleep each allow about ten seconds of real time.
        Assert.True(game.Driver.WaitUntil(() => popup.IsShowing, maxFrames: 2000, sleepMilliseconds: 5), "the message came back with the login");
        Assert.Equal(message, popup.Message);
    }

    [Theory]
    [InlineData("en-GB", "Not connected: the game server could not start; the log file says why.")]
    [InlineData("pl-PL", "Brak połączenia: nie udało się uruchomić serwera gry; przyczynę podaje plik dziennika.")]
    public void A_server_that_fails_to_start_is_told_on_screen_and_again_at_each_command(string language, string message)
    {
        using var game = GameScene.Start(language);
        var popup = game.Manager.ServiceMessagePopup;
        // The test completes this task by hand, so it decides when the server's start fails.
        var address = new TaskCompletionSource<string?>();
        NetworkManager.Instance!.Configure(new NetworkSettings { PendingBaseAddress = address.Task });
        game.Driver.Wait(1);
        // An address that is still pending is not a failure, so nothing may be shown yet.
        Assert.False(popup.IsShowing);

        address.SetException(new InvalidOperationException("Address already in use."));

        // The failure reaches the frame thread from the thread pool: the waits give it real time, not frames alone.
        Assert.True(game.Driver.WaitUntil(() => popup.IsShowing, maxFrames: 2000, sleepMilliseconds: 5), "the failed start was told");
        Assert.Equal(message, popup.Message);
        game.Driver.Wait(5);
        game.Select(UIAction.EnterLoginDisplay);
        game.Driver.Type("Canvas/LoginDisplay/Form/_inputFieldEmail", "a@b.c");
        game.Driver.Key(Qv.Toolkit.Input.Key.Enter);

        Assert.True(game.Driver.WaitUntil(() => popup.IsShowing, maxFrames: 2000, sleepMilliseconds: 5), "the message came back with the login");
        Assert.Equal(message, popup.Message);
    }

    [Fact]
    public void A_usable_address_shows_no_message()
    {
        using var game = GameScene.Start();

        NetworkManager.Instance!.Configure(new NetworkSettings { BaseAddress = "https://game.example.com/" });

        Assert.False(game.Manager.ServiceMessagePopup.IsShowing);
    }
}
