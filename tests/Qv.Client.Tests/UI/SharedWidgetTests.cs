/*
 * Covers the widgets several displays share: the service message, the bottom menu, the top bar,
 * the sprite lookup and the progress bar. Most tests start a GameScene, act through the UI manager
 * or the driver and read the state back from the scene. The sprite and slider tests need no game
 * and work on a resource store directly, the slider one with a template written to a temporary
 * folder.
 */
using Qv.Client.Tests.Core;
using Qv.Game.Models;
using Qv.Game.UI;
using Qv.Toolkit;
using Qv.Toolkit.Resources;
using Qv.Toolkit.Widgets;
using Qv.UserInterface;
using static Qv.Game.UI.UIManager;

namespace Qv.Client.Tests.UI;

/// <summary>
/// Starting a GameScene resets static program state, and the managers are reached through static
/// instances, so these tests share a collection with the others that do so.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class SharedWidgetTests
{
    private const string MessageBox = "ServiceMessagePopup/_containterServiceMessage";

    [Fact]
    public void A_service_message_stays_four_seconds_across_display_changes_and_a_newer_one_starts_them_anew()
    {
        using var game = GameScene.Start();
        game.Manager.ServiceMessagePopup.Setup("first");
        game.Driver.Wait(1);
        game.Select(UIAction.EnterLoginDisplay);
        game.Driver.Wait(1);
        Assert.True(game.Visible(MessageBox));

        // The first message has used two of its four seconds by now. If the time were not started
        // anew, the box would vanish about two seconds into the next wait.
        game.Manager.ServiceMessagePopup.Setup("second");
        game.Driver.Wait(3.9);
        Assert.True(game.Visible(MessageBox));
        Assert.Equal("second", game.Manager.ServiceMessagePopup.Message);

        // 3.9 and 0.15 make 4.05 seconds, just past the limit.
        game.Driver.Wait(0.15);
        Assert.False(game.Visible(MessageBox));
    }

    [Fact]
    public void A_bottom_menu_button_pressed_from_the_keyboard_shows_its_display_as_a_click_does()
    {
        using var game = GameScene.Start();
        game.Select(UIAction.EnterHangarsDisplay);

        // Focus and Enter go through the input router without any pointer, and the menu must still
        // end with the same active button as after a click.
        game.Scene.InputRouter.SetFocus(game.Get<Button>("BottomMenu/Buttons/_accountButton"));
        game.Driver.Key(Qv.Toolkit.Input.Key.Enter);

        Assert.True(game.Visible("AccountDisplay"));
        Assert.Equal(BottomMenuComponent.BottomButtons.Account, game.Get<BottomMenuComponent>("BottomMenu").ActiveButton);
    }

    [Fact]
    public void A_missing_message_changes_nothing()
    {
        using var game = GameScene.Start();

        // Nothing has been shown in this scene yet, so a visible box could only come from the null
        // message.
        game.Manager.ServiceMessagePopup.Setup(null);

        Assert.False(game.Visible(MessageBox));
    }

    [Theory]
    [InlineData(BottomMenuComponent.BottomButtons.Valut, 1800, 825)]
    [InlineData(BottomMenuComponent.BottomButtons.Storage, 1800, 325)]
    [InlineData(BottomMenuComponent.BottomButtons.Organisation, 1800, 325)]
    [InlineData(BottomMenuComponent.BottomButtons.Account, 1800, 325)]
    public void Marking_a_button_sizes_the_background_and_shows_its_highlighted_icon_over_it(BottomMenuComponent.BottomButtons button, float width, float height)
    {
        using var game = GameScene.Start();
        game.Select(UIAction.EnterHangarsDisplay);
        var menu = game.Get<BottomMenuComponent>("BottomMenu");

        // No frame is stepped after this call, so the size, the icon and the marker's position
        // must already be right when it returns. Only the vault button gives the taller
        // background, 825 against 325.
        menu.SetActiveButton(button);

        Assert.Equal(new System.Numerics.Vector2(width, height), menu.Background.Rect.SizeDelta);
        var marker = game.Get<ActiveButtonComponent>("BottomMenu/_activeButtonModule");
        var target = menu.GetButton(button);
        Assert.Equal("sprite/bottom/" + target.GetImageName(), marker.Icon.Picture?.Name);
        Assert.Equal(target.Rect.WorldRect.Center, marker.Rect.WorldRect.Center);
    }

    /// <summary>
    /// 0.1 + 0.2 is 0.30000000000000004 as a double and has to show as 0,3. The scene runs in
    /// English, so the comma does not depend on the chosen language, and thousands are not grouped.
    /// </summary>
    [Theory]
    [InlineData(12.5, 7, "12,5", "ID: 7")]
    [InlineData(20, 123, "20", "ID: 123")]
    [InlineData(0.1 + 0.2, 1, "0,3", "ID: 1")]
    [InlineData(1234567.25, 99, "1234567,25", "ID: 99")]
    public void The_top_bar_shows_the_balance_with_a_decimal_comma_and_the_player_number(double diamonds, int userId, string balance, string id)
    {
        using var game = GameScene.Start();

        game.Manager.GetTopDisplay().Setup(new UserData { Diamonds = diamonds, userId = userId });

        Assert.Equal(balance, game.Driver.ReadText("Canvas/TopDisplay/_layoutContainer/_textDiamonds"));
        Assert.Equal(id, game.Driver.ReadText("Canvas/TopDisplay/_layoutContainer/_textUserId"));
    }

    /// <summary>
    /// Levels below ten get a leading zero; longer numbers are left as they are, so 105 keeps its
    /// three digits.
    /// </summary>
    [Theory]
    [InlineData(0, "00")]
    [InlineData(5, "05")]
    [InlineData(9, "09")]
    [InlineData(10, "10")]
    [InlineData(12, "12")]
    [InlineData(105, "105")]
    public void Level_pictures_are_named_with_two_digits_up_to_nine(int level, string name)
    {
        Assert.Equal(name, SpriteManager.LevelName(level));
    }

    [Fact]
    public void Level_badges_and_unit_pictures_load_from_their_paths_and_a_missing_one_is_none()
    {
        var sprites = new SpriteManager(new ResourceStore(Path.Combine(AppContext.BaseDirectory, "resources")));

        Assert.Equal("sprite/level/A-style/05", sprites.GetSpriteLevel_A(5)?.Name);
        Assert.Equal("sprite/level/B-style/12", sprites.GetSpriteLevel_B(12)?.Name);
        Assert.Equal("sprite/droneRadar/drone-scout", sprites.GetDroneRadarSprite("drone-scout")?.Name);
        Assert.Null(sprites.GetDroneRadarSprite("no-such-unit"));
        // Walked up from sprite/droneRadar, this path arrives at the scene template, which exists
        // but is no picture, and the result must be null.
        Assert.Null(sprites.GetDroneRadarSprite("../../scene/Main"));
    }

    /// <summary>
    /// The width is 388.54 times the kept value over the maximum: 50 of 100 gives 194.27. Values
    /// outside the range are clamped first, so 150 counts as 100 and -5 as 0. A maximum of 0 has no
    /// share to work out and gives the full width.
    /// </summary>
    [Theory]
    [InlineData(100, 50, 50, 194.27f)]
    [InlineData(100, 150, 100, 388.54f)]
    [InlineData(100, -5, 0, 0f)]
    [InlineData(0, 3, 0, 388.54f)]
    public void The_progress_bar_sizes_its_grey_mask_from_the_value_the_slider_keeps(int max, int value, float kept, float width)
    {
        // A folder of its own keeps the small template apart from the shipped resources; the
        // finally block removes it even when an assertion fails.
        var folder = Directory.CreateTempSubdirectory("qv-bar-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "Bar.xml"), """
                <object name="Bar" anchor="top-left" size="400,40">
                  <component type="Qv.UserInterface.SliderBar" />
                  <object name="_slider"><slider /></object>
                  <object name="_rectMaskBlue" anchor="left" size="388.54,20" />
                  <object name="_rectMaskGray" anchor="left" size="388.54,20" />
                </object>
                """);
            var scene = new Scene(new ResourceStore(folder));
            var bar = scene.Resources.Templates.Instantiate("Bar", scene.Root).GetComponent<SliderBar>()!;

            // The maximum goes in first, because the value is kept within it.
            bar.SetMaxValue(max);
            bar.SetValue(value);

            Assert.Equal(kept, bar.Slider.Value);
            Assert.Equal(width, bar.MaskGray.SizeDelta.X, 2);
            // Only the grey mask's width may change; its height and the blue mask stay as the
            // template has them.
            Assert.Equal(20, bar.MaskGray.SizeDelta.Y);
            Assert.Equal(388.54f, bar.MaskBlue.SizeDelta.X);

            // Initialise empties the grey mask again, whatever value was set before.
            bar.Initialise();
            Assert.Equal(0, bar.MaskGray.SizeDelta.X);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
