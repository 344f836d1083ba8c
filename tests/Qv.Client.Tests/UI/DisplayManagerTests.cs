/*
 * Checks what UIManager does with an action: which display it shows, whether the top bar and
 * bottom menu appear, which menu button is marked and what becomes of an open popup. The tests
 * build a GameScene, mostly drive it through Select, which picks the display and steps one frame,
 * and read the result from the scene tree. Others cover the pending transfer amount, the decimal
 * comma on the frame thread and the texts of both languages.
 */
using Qv.Client.Tests.Core;
using Qv.Game.UI;
using static Qv.Game.UI.UIManager;

namespace Qv.Client.Tests.UI;

/// <summary>
/// The scenes use static state such as UIManager.Instance, and xUnit does not run tests of one
/// collection in parallel, so they cannot disturb each other.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class DisplayManagerTests
{
    // Each row starts from the hangars display, where the top bar and the bottom menu are shown and Storage is
    // marked; "–" columns (null) leave them as they were.
    [Theory]
    [InlineData(UIAction.EnterRegistrationDisplay, "RegistrationDisplay", null, null, null)]
    [InlineData(UIAction.EnterWelcomeDisplay, "WelcomeDisplay", false, false, null)]
    [InlineData(UIAction.EnterLoginDisplay, "LoginDisplay", null, null, null)]
    [InlineData(UIAction.EnterRecommendDisplay, "RecommendDisplay", null, null, null)]
    [InlineData(UIAction.EnterHangarsDisplay, "UserHangarsDisplay", true, true, BottomMenuComponent.BottomButtons.Storage)]
    [InlineData(UIAction.EnterHangarShopDisplay, "HangarShopDisplay", true, true, null)]
    [InlineData(UIAction.EnterAccountDisplay, "AccountDisplay", false, null, BottomMenuComponent.BottomButtons.Account)]
    [InlineData(UIAction.DoNotChangeDisplay, "UserHangarsDisplay", null, null, null)]
    [InlineData(UIAction.ExitPopupWindow, "UserHangarsDisplay", null, null, null)]
    [InlineData(UIAction.PasswordRecovery, "PasswordRecoveryDisplay", null, null, null)]
    [InlineData((UIAction)0, "UserHangarsDisplay", null, null, null)]
    [InlineData((UIAction)26, "UserHangarsDisplay", null, null, null)]
    [InlineData(UIAction.ConfirmRemoveUnit, "UserHangarsDisplay", null, null, null)]
    [InlineData(UIAction.OpenShopHangarPurchasePopup, "UserHangarsDisplay", null, null, null)]
    public void Every_action_shows_its_display_and_sets_the_bars(UIAction action, string display, bool? topBar, bool? bottomMenu, BottomMenuComponent.BottomButtons? marked)
    {
        using var game = GameScene.Start();
        game.Select(UIAction.EnterHangarsDisplay);
        // The hangars display marks Storage, so the mark is moved to Valut, which no row expects.
        // A row with null then proves that the action left the mark alone, and the
        // EnterHangarsDisplay row proves that it set Storage again.
        game.Get<BottomMenuComponent>("BottomMenu").SetActiveButton(BottomMenuComponent.BottomButtons.Valut);

        game.Select(action);

        string[] displays = ["WelcomeDisplay", "LoginDisplay", "RegistrationDisplay", "PasswordRecoveryDisplay", "RecommendDisplay", "AccountDisplay", "UserHangarsDisplay", "HangarShopDisplay"];
        // Comparing the whole filtered list with one name also fails when a second display is
        // still visible.
        Assert.Equal([display], displays.Where(game.Visible));
        // Both bars are shown at the start, so null means still true. EnterAccountDisplay has
        // false and null: the top bar goes and the bottom menu stays.
        Assert.Equal(topBar ?? true, game.Visible("TopDisplay"));
        Assert.Equal(bottomMenu ?? true, game.Visible("BottomMenu"));
        Assert.Equal(marked ?? BottomMenuComponent.BottomButtons.Valut, game.Get<BottomMenuComponent>("BottomMenu").ActiveButton);
    }

    [Fact]
    public void Entry_displays_leave_the_bars_hidden_after_the_welcome_display()
    {
        using var game = GameScene.Start();
        // The table above starts with the bars shown, where "left alone" and "switched on" look
        // the same. Starting with them hidden tells the two apart.
        game.Select(UIAction.EnterWelcomeDisplay);

        foreach (var action in new[] { UIAction.EnterRegistrationDisplay, UIAction.EnterLoginDisplay, UIAction.EnterRecommendDisplay, UIAction.PasswordRecovery })
        {
            game.Select(action);
            Assert.False(game.Visible("TopDisplay"));
            Assert.False(game.Visible("BottomMenu"));
        }
    }

    [Fact]
    public void Selecting_the_current_display_again_hides_and_shows_it_but_do_not_change_leaves_it_alone()
    {
        using var game = GameScene.Start();
        game.Select(UIAction.EnterLoginDisplay);
        game.Driver.Type("Canvas/LoginDisplay/Form/_inputFieldEmail", "a@b.c");

        game.Select(UIAction.DoNotChangeDisplay);
        Assert.Equal("a@b.c", game.Driver.ReadText("Canvas/LoginDisplay/Form/_inputFieldEmail"));

        // The login display empties its field when it is hidden and shown again, so the typed text
        // reveals whether that happened.
        game.Select(UIAction.EnterLoginDisplay);
        Assert.Equal("", game.Driver.ReadText("Canvas/LoginDisplay/Form/_inputFieldEmail"));
    }

    [Fact]
    public void Popups_never_stack_do_not_change_keeps_the_open_one_and_exit_closes_it()
    {
        using var game = GameScene.Start();
        game.Select(UIAction.EnterHangarsDisplay);
        var first = Popup<FirstPopup>(game);
        var second = Popup<SecondPopup>(game);

        game.Manager.OpenPopup(first);
        game.Select(UIAction.DoNotChangeDisplay);
        Assert.True(first.SceneObject.ActiveSelf);
        Assert.True(game.Manager.IsPopupOpen);

        // A change to another display closes the open popup, while DoNotChangeDisplay above kept
        // it.
        game.Select(UIAction.EnterLoginDisplay);
        Assert.False(first.SceneObject.ActiveSelf);

        game.Manager.OpenPopup(second);
        game.Select(UIAction.ExitPopupWindow);
        Assert.False(second.SceneObject.ActiveSelf);
        Assert.False(game.Manager.IsPopupOpen);
        // CurrentPopup still refers to the last popup after it has closed, so code that needs to
        // know whether one is open must ask IsPopupOpen and not compare CurrentPopup with null.
        Assert.Same(second, game.Manager.CurrentPopup);
        Assert.True(game.Visible("LoginDisplay"));
    }

    /// <summary>
    /// Makes a popup under the canvas, named after its type, and switches it off before registering
    /// it, so that it counts as closed until OpenPopup.
    /// </summary>
    private static T Popup<T>(GameScene game) where T : Qv.Game.Models.PopupComponent, new()
    {
        var popup = new Qv.Toolkit.SceneObject(typeof(T).Name, game.Scene.Find("Canvas")!).AddComponent<T>();
        popup.SceneObject.SetActive(false);
        game.Manager.RegisterPopup(popup);
        return popup;
    }

    private sealed class FirstPopup : Qv.Game.Models.PopupComponent;

    private sealed class SecondPopup : Qv.Game.Models.PopupComponent;

    [Fact]
    public void The_transfer_amount_reads_with_a_decimal_comma_and_its_caption()
    {
        using var game = GameScene.Start();

        game.Manager.SetTransferAmountText(12.5f);

        Assert.Equal("(12,5 pending)", game.Manager.TransferAmountText.Value);
    }

    [Fact]
    public void The_open_code_amount_is_drawn_only_beside_the_top_bar_and_stays_shown_across_displays()
    {
        using var game = GameScene.Start();
        game.Select(UIAction.EnterSafeDisplay);
        game.Manager.TransferAmountText.SceneObject.SetActive(true);
        game.Manager.SetTransferAmountText(12.5f);
        game.Driver.Frame();
        var rect = game.Manager.TransferAmountText.Rect;
        // Kept to compare with the rectangle after the bar has gone and come back.
        var drawn = rect.WorldRect;
        Assert.True(drawn.Width > 0 && drawn.Height > 0);

        // The account display hides the bar; under it lies that display's first card.
        game.Select(UIAction.EnterAccountDisplay);
        Assert.True(game.Visible("TransferAmountText"));
        // The object stays active, so Visible is still true; only its width drops to 0, which
        // keeps it from being drawn over the card.
        Assert.Equal(0, rect.WorldRect.Width);

        game.Select(UIAction.EnterHangarsDisplay);
        Assert.Equal(drawn, rect.WorldRect);
        Assert.Equal("(12,5 pending)", game.Manager.TransferAmountText.Value);
    }

    [Fact]
    public void Frames_keep_the_decimal_comma_after_an_async_caller_that_built_the_scene_returns()
    {
        // A machine set to English; the program's main thread builds the scene inside an async start-up.
        var previous = System.Globalization.CultureInfo.DefaultThreadCurrentCulture;
        // This default applies to threads without a culture of their own, so it has to be set
        // before the new thread starts. It holds for the whole process, hence the restore in the
        // finally block.
        System.Globalization.CultureInfo.DefaultThreadCurrentCulture = System.Globalization.CultureInfo.GetCultureInfo("en-US");
        string? shown = null;
        var main = new Thread(() =>
        {
            using var game = BuildAsync().GetAwaiter().GetResult();
            // The number is formatted inside a frame with whatever culture is current there: en-US
            // would give "2.5", the expected comma gives "2,5".
            game.Scene.SynchronizationContext.Post(_ => shown = 2.5.ToString(System.Globalization.CultureInfo.CurrentCulture), null);
            game.Driver.Frame();
        });
        try
        {
            main.Start();
            main.Join();

            Assert.Equal("2,5", shown);
        }
        finally
        {
            System.Globalization.CultureInfo.DefaultThreadCurrentCulture = previous;
        }

        static async Task<GameScene> BuildAsync()
        {
            // The new thread has no synchronization context, so the rest runs on a pool thread. A
            // culture set there does not flow back to the caller, and the frame has to bring its
            // own.
            await Task.Yield();
            return GameScene.Start();
        }
    }

    [Theory]
    [InlineData("en-GB")]
    [InlineData("pl-PL")]
    public void Every_text_the_screens_ask_for_exists_in_the_language(string language)
    {
        using var game = GameScene.Start(language);

        // Building the scene is the whole exercise: the log is captured from the start, and a
        // single line with this phrase, Polish for "not found", fails the test.
        Assert.DoesNotContain(game.Log.Lines, line => line.Text.Contains("Nie znaleziono"));
    }
}
