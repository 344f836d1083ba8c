/*
 * Checks that a logout through the account display's button leaves nothing of the player behind,
 * on screen, in the modules or in static state. The first test logs in against the loopback
 * server, fills the displays, vault and input fields by hand, logs out and finds them empty. The
 * second delivers push messages after the logout and expects no reaction. Both end by comparing
 * the full list of forms the server received, so that an extra fetch would show up.
 */
using Qv.Client.Tests.Core;
using Qv.Client.Tests.Notifications;
using Qv.Client.Tests.TestSupport;
using Qv.Client.Tests.Vault;
using Qv.Configuration;
using Qv.Game;
using Qv.Game.Models;
using Qv.Game.UI;
using Qv.Networking;
using Qv.Notifications;
using Qv.Toolkit.Widgets;
using Qv.Valut;
using static Qv.Client.Tests.Hangars.Records;
using static Qv.Game.UI.UIManager;

namespace Qv.Client.Tests.UI;

/// <summary>What a logout leaves for the next player at the same window: nothing of the last one.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class LogoutTests
{
    /// <summary>
    /// The login reply, the user data and the transaction's receiver share this id, so the records
    /// belong to the player who logs out.
    /// </summary>
    private const int Player = 7;

    // Every field a player types into, on every display and popup.
    private static readonly string[] Fields =
    [
        "Canvas/AccountDisplay/Recommender/_displaySetRecommendedUser/_inputFieldRecommendedUserId",
        "Canvas/AccountDisplay/_containerPasswordChange/_inputFieldPassword",
        "Canvas/AccountDisplay/_containerPasswordChange/_inputFieldPasswordRepeat",
        "Canvas/RecommendDisplay/Form/_inputFieldUserId",
        "Canvas/RegistrationDisplay/Form/_inputFieldEmail",
        "Canvas/PasswordRecoveryDisplay/Form/_inputFieldEmail",
        VaultPaths.Whole,
        VaultPaths.Fraction,
        VaultPaths.EntryField,
    ];

    [Fact]
    public async Task A_logout_clears_every_displays_player_state_and_typed_fields_and_no_focus_change_brings_them_back()
    {
        using var game = GameScene.Start(withServer: true);
        var factory = ApplicationManager.ModuleFactory!;

        // A login: the session id is held from here on, also after the logout.
        game.Server!.Enqueue(Replies.LoggedIn(userId: Player));
        RequestResolver.FormNetworkRequest(Commands.GetUserData, null, null, true);
        // SessionId is only set once the reply has been handled, so the test waits for that and
        // not just for the form to arrive.
        await game.FormsAsync(1);
        Assert.NotNull(NetworkManager.Instance!.SessionId);

        // The countdown clock gets the same moment that the code and the transaction carry as
        // their creation time, before modules are built from them.
        ApplicationManager.CountdownManager!.SetDateTime(Now);
        var player = new UserData { userId = Player, Diamonds = 15, Email = "last@example.com", recommendedUserId = 0 };
        DiamondManager.UserData = player;
        game.Manager.GetTopDisplay().Setup(player);
        game.Manager.GetAccountDisplay().Setup(player);
        // The hangar and vault modules are filled first, since the checks for empty lists after
        // the logout would otherwise prove nothing.
        factory.RefreshHangarComponents([Hangar(1, 2, [Drone(2)])]);
        factory.SetValutModules([new TransactionData { ID = 4, fromUserId = 9, toUserId = Player, Amount = 10.5f, CreatedAt = Now }], Player,
            new CodeData { Code = "ABCDEF", Amount = 5, CreatedAt = Now }, new CashOutModel { Amount = 2, FromUserId = 9 });
        ValutDisplay.InputCode = "QWERTY";
        foreach (var field in Fields)
        {
            // All nine fields get a text, so a field that the logout forgets is still filled at
            // the check below.
            game.Driver.Get<InputField>(field).Text = field == VaultPaths.EntryField ? "ABC" : "12";
        }

        game.Select(UIAction.EnterAccountDisplay);
        // The amount has to be visible before the logout, or its absence on the later displays
        // would say nothing.
        Assert.True(game.Driver.IsVisible(VaultPaths.TransferAmount));
        game.Driver.Click("Canvas/AccountDisplay/_buttonLogout");

        // The pending amount goes with the code, on the welcome display and the entry screens after it.
        foreach (var display in new[] { UIAction.EnterWelcomeDisplay, UIAction.EnterLoginDisplay, UIAction.PasswordRecovery, UIAction.EnterRegistrationDisplay })
        {
            game.Select(display);
            Assert.False(game.Driver.IsVisible(VaultPaths.TransferAmount), display.ToString());
        }

        Assert.All(Fields, field => Assert.Equal(string.Empty, game.Driver.Get<InputField>(field).Text));
        Assert.Equal(("", ""), (game.Driver.ReadText("Canvas/TopDisplay/_layoutContainer/_textDiamonds"), game.Driver.ReadText("Canvas/TopDisplay/_layoutContainer/_textUserId")));
        var account = game.Manager.GetAccountDisplay();
        Assert.Equal(("", "", ""), (account.Email.Value, account.UserID.Value, account.RecommendedUserId.Value));
        Assert.Empty(factory.GetValutModules());
        Assert.Empty(factory.GetUserUnitsModules());
        // The vault code is held in several places: the code popup, the cash-out popup and the
        // static InputCode. Each has to be emptied, as clearing one does not clear the others.
        Assert.Null(game.Manager.GetValutDisplay().GetCodePopupModule().InternalCode);
        Assert.Null(game.Manager.GetPopup<ValutCodeCashoutPopup>()!.Internal);
        Assert.Null(ValutDisplay.InputCode);
        Assert.Null(DiamondManager.UserData);

        // The logout ends the session on the server too; a focus change after it fetches nobody's data.
        game.Scene.SetApplicationFocus(false);
        // Losing and regaining focus imitates a player who comes back to the window.
        game.Scene.SetApplicationFocus(true);
        // The second form is the logout itself. The exact list below then fails if the focus
        // change has sent a third one.
        await game.FormsAsync(2);
        Assert.Equal(["/api/request-GetUserData", "/api/request-Logout"], game.Server.Forms.Select(form => form.Path));
    }

    [Fact]
    public async Task After_a_logout_the_last_players_push_messages_show_nothing_and_fetch_nothing()
    {
        var messaging = new ScriptedMessagingService();
        // The scripted service is added before the scene file is built, so the components find it
        // in place of the scene's own.
        using var game = GameScene.Start(withServer: true, services: s => s.Add<IMessagingService>(messaging));
        game.Server!.Enqueue(Replies.LoggedIn(userId: Player));
        RequestResolver.FormNetworkRequest(Commands.GetUserData, null, null, true);
        await game.FormsAsync(1);
        game.Select(UIAction.EnterAccountDisplay);
        game.Driver.Click("Canvas/AccountDisplay/_buttonLogout");

        // Two kinds of message are tried: a received transfer, which could open the report checked
        // below, and an organisation change.
        await messaging.DeliverAsync(("type", NotificationManager.ValutReceive), ("fromUserId", "9"), ("amount", "1"));
        await messaging.DeliverAsync(("type", NotificationManager.OrganisationJoin));
        // The frames let work that the messages queued for the frame thread run, so the checks do
        // not pass merely because nothing was handled yet.
        game.Driver.Frame();
        game.Driver.Frame();

        Assert.False(game.Driver.IsVisible(VaultPaths.Report));
        await game.FormsAsync(2);
        Assert.Equal(["/api/request-GetUserData", "/api/request-Logout"], game.Server.Forms.Select(form => form.Path));
        Assert.True(game.Driver.IsVisible("Canvas/WelcomeDisplay"));
    }
}
