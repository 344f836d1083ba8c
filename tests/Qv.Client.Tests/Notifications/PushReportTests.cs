/*
 * Checks how the running game answers push messages that arrive while a code is open. The
 * constructor starts the scene with a scripted messaging service and puts one code in place; each
 * test then sends key and value pairs through DeliverAsync and reads the popup's code and the
 * visible texts. The managers are static, so the class belongs to the static-state collection and
 * disposes its scene.
 */
using Qv.Client.Tests.Core;
using Qv.Client.Tests.UI;
using Qv.Client.Tests.Vault;
using Qv.Configuration;
using Qv.Game;
using Qv.Game.Models;
using Qv.Game.UI;
using Qv.Notifications;
using static Qv.Client.Tests.Hangars.Records;

namespace Qv.Client.Tests.Notifications;

/// <summary>The game's own scene with an open code on the hangars display, and push messages arriving for it.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class PushReportTests : IDisposable
{
    private readonly ScriptedMessagingService _messaging = new();
    private readonly GameScene _game;

    public PushReportTests()
    {
        _game = GameScene.Start(withServer: true, services: services => services.Add<IMessagingService>(_messaging));
        ApplicationManager.CountdownManager!.SetDateTime(Now);
        // The code's CreatedAt is the same Now the countdown clock was just set to, so its age is
        // zero when the display opens.
        ApplicationManager.ModuleFactory!.SetValutModules([], 7, new CodeData { Code = "ABCDEF", Amount = 4, CreatedAt = Now }, null);
        _game.Select(UIManager.UIAction.EnterHangarsDisplay);
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The second row has no type key: VALUT_RECEIVE under any other key still counts. "4,5" stays
    /// as written, since amounts are shown as text and not parsed.
    /// </summary>
    public static TheoryData<(string, string)[], string, string> Redemptions => new()
    {
        { [("type", "VALUT_RECEIVE"), ("fromUserId", "31"), ("amount", "4.5")], "Player 31", "4.5" },
        { [("amount", "4,5"), ("fromUserId", "31"), ("anything", "VALUT_RECEIVE")], "Player 31", "4,5" },
        { [("type", "VALUT_RECEIVE"), ("fromUserId", "31")], "Player 31", "" },
        { [("type", "VALUT_RECEIVE")], "Player ", "" },
    };

    [Theory]
    [MemberData(nameof(Redemptions))]
    public async Task A_redemption_drops_the_open_code_and_reports_the_texts_as_they_came((string, string)[] data, string player, string amount)
    {
        await DeliverAsync(data);

        Assert.Null(_game.Manager.GetValutDisplay().GetCodePopupModule().InternalCode);
        Assert.False(_game.Driver.IsVisible(VaultPaths.TransferAmount));
        Assert.True(_game.Driver.IsVisible(VaultPaths.Report));
        Assert.Equal(player, _game.Driver.ReadText(VaultPaths.Report + "/Card/_textUserId"));
        Assert.Equal(amount, _game.Driver.ReadText(VaultPaths.Report + "/Card/_textDiamondsAmount"));
        Assert.True(_game.Driver.IsVisible("Canvas/UserHangarsDisplay"));
    }

    [Fact]
    public async Task A_message_of_no_known_kind_changes_nothing()
    {
        // User and amount are those of a redemption, so only the kind differs.
        await DeliverAsync(("type", "VALUT_SEND"), ("fromUserId", "31"), ("amount", "4.5"));

        Assert.NotNull(_game.Manager.GetValutDisplay().GetCodePopupModule().InternalCode);
        Assert.True(_game.Driver.IsVisible(VaultPaths.TransferAmount));
        Assert.False(_game.Driver.IsVisible(VaultPaths.Report));
        Assert.Empty(_game.Server!.Forms);
    }

    private async Task DeliverAsync(params (string, string)[] data)
    {
        await _messaging.DeliverAsync(data);
        // The event is raised on a pool thread and the await ends after its handlers; the frame
        // then runs the scene before anything is read.
        _game.Driver.Frame();
    }
}
