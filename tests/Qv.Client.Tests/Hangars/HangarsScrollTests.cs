/*
 * Checks keyboard and wheel scrolling of the hangar list, and that an open popup keeps the keys
 * from it. The steps build on one another, as each expected offset starts from where the previous
 * input left the view.
 */
using Qv.Client.Tests.Core;
using Qv.Client.Tests.UI;
using Qv.Configuration;
using Qv.Game.UI;
using Qv.Toolkit.Input;
using Qv.Toolkit.Widgets;
using static Qv.Client.Tests.Hangars.Records;

namespace Qv.Client.Tests.Hangars;

[Collection(StaticStateCollection.Name)]
public sealed class HangarsScrollTests
{
    private const string Scroll = "Canvas/UserHangarsDisplay/Scroll";

    [Fact]
    public void Cards_that_overflow_scroll_with_the_keys_and_the_wheel_but_not_under_a_popup()
    {
        using var game = GameScene.Start();
        ApplicationManager.CountdownManager!.SetDateTime(Now);
        ApplicationManager.ModuleFactory!.RefreshHangarComponents([Hangar(1, 4), Hangar(2, 4), Hangar(3, 4)]);
        game.Select(UIManager.UIAction.EnterHangarsDisplay);
        game.Driver.Frame();
        var view = game.Driver.Get<ScrollView>(Scroll);
        // Without overflow the later offsets would all be zero and prove nothing.
        Assert.True(view.MaxOffset > 0);

        game.Driver.Key(Key.End);
        Assert.Equal(view.MaxOffset, view.VerticalOffset);
        game.Driver.Key(Key.PageUp);
        Assert.Equal(view.MaxOffset - view.Rect.Height * 0.9f, view.VerticalOffset, 2);
        game.Driver.Key(Key.Home);
        Assert.Equal(0, view.VerticalOffset);
        game.Driver.Key(Key.Down);
        Assert.Equal(120, view.VerticalOffset);

        // One wheel notch moves as far as the Down key, so 120 becomes 240.
        game.Driver.Scroll(Scroll, -1);
        Assert.Equal(240, view.VerticalOffset);

        game.Manager.SelectDisplay(UIManager.UIAction.PopupHangarRemove, Hangar(1, 4));
        // Home would bring the offset to 0 if the popup let it through.
        game.Driver.Key(Key.Home);
        Assert.Equal(240, view.VerticalOffset);
    }
}
