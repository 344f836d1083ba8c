/*
 * Drives buttons through the scene's input path and checks what comes out. Clicks and keys enter
 * through the SceneDriver, the scene passes them to the widget under the pointer or in focus, and
 * OnClick listeners note their calls in a journal or a counter. The test of the look steps the
 * scene itself and reads the colours after each step. Counters use different weights, such as 1
 * and 10 or 1 and 100, so that the total tells which listener ran.
 */
using System.Numerics;
using Qv.Toolkit.Input;
using Qv.Toolkit.Rendering;
using Qv.Toolkit.Widgets;

namespace Qv.Toolkit.Tests.Widgets;

[Collection("Scene")]
public sealed class ButtonTests
{
    [Fact]
    public void Handlers_run_in_order_and_one_that_throws_is_reported_while_the_rest_still_run()
    {
        var (scene, driver, errors) = Build.Scene();
        var button = Build.Add<Button>(scene.Root, "_buttonLogin", 0, 0, 300, 100);
        var journal = new List<string>();
        // Kept in a variable because RemoveListener needs the same delegate that was added.
        Action second = () => journal.Add("second");
        button.OnClick.AddListener(() => journal.Add("first"));
        button.OnClick.AddListener(() => throw new InvalidOperationException("broken handler"));
        button.OnClick.AddListener(second);
        button.OnClick.AddListener(() => journal.Add("last"));

        driver.Click("_buttonLogin");
        button.OnClick.RemoveListener(second);
        driver.Click("_buttonLogin");

        // The second click lacks "second", which was removed between the two. The throwing
        // listener runs on both clicks, which makes two errors, and "last" shows that the
        // listeners after it were still called.
        Assert.Equal(["first", "second", "last", "first", "last"], journal);
        Assert.Equal(2, errors.Count);
        Assert.Contains("broken handler", errors[0]);
        Assert.Contains("_buttonLogin", errors[0]);
    }

    [Fact]
    public void A_handler_that_changes_the_handlers_while_they_run_affects_the_next_click_only()
    {
        var (scene, driver, _) = Build.Scene();
        var button = Build.Add<Button>(scene.Root, "Button", 0, 0, 300, 100);
        var count = 0;
        // The lambda refers to itself, so the variable must have a value before the lambda is
        // created.
        Action once = null!;
        once = () =>
        {
            count++;
            button.OnClick.RemoveListener(once);
            button.OnClick.AddListener(() => count += 10);
        };
        button.OnClick.AddListener(once);

        driver.Click("Button");
        driver.Click("Button");

        // The first click runs only "once" and gives 1; the second runs only the added listener
        // and gives 11. Had the new listener already run during the first click, the total would
        // be 21.
        Assert.Equal(11, count);
    }

    [Fact]
    public void Removing_a_handler_added_twice_takes_its_last_registration_and_removing_an_unknown_one_changes_nothing()
    {
        var (scene, driver, _) = Build.Scene();
        var button = Build.Add<Button>(scene.Root, "Button", 0, 0, 300, 100);
        var journal = new List<string>();
        Action a = () => journal.Add("a");
        Action b = () => journal.Add("b");
        button.OnClick.AddListener(a);
        button.OnClick.AddListener(b);
        button.OnClick.AddListener(a);

        button.OnClick.RemoveListener(a);
        // This new lambda equals no registered delegate, so the count stays at 2.
        button.OnClick.RemoveListener(() => journal.Add("never added"));
        driver.Click("Button");
        var afterRemoval = button.OnClick.ListenerCount;
        button.OnClick.RemoveAllListeners();
        driver.Click("Button");

        // From a, b, a the last "a" goes, leaving a, b. Removing the first one instead would have
        // given b, a.
        Assert.Equal(["a", "b"], journal);
        Assert.Equal((2, 0), (afterRemoval, button.OnClick.ListenerCount));
    }

    [Fact]
    public void The_click_goes_to_the_topmost_button_under_the_pointer()
    {
        var (scene, driver, _) = Build.Scene();
        var below = Build.Add<Button>(scene.Root, "Below", 0, 0, 500, 500);
        var above = Build.Add<Button>(scene.Root, "Above", 100, 100, 100, 100);
        var clicks = new List<string>();
        below.OnClick.AddListener(() => clicks.Add("below"));
        above.OnClick.AddListener(() => clicks.Add("above"));

        // The point (150, 150) lies inside both buttons, while (400, 400) lies only in the lower
        // one, as "Above" spans 100 to 200 on each axis.
        driver.ClickAt(new Vector2(150, 150));
        driver.ClickAt(new Vector2(400, 400));

        Assert.Equal(["above", "below"], clicks);
    }

    [Fact]
    public void An_unpressable_button_ignores_clicks_and_keys_takes_no_focus_and_still_covers_what_lies_below()
    {
        var (scene, driver, _) = Build.Scene();
        var below = Build.Add<Button>(scene.Root, "Below", 0, 0, 500, 500);
        var button = Build.Add<Button>(scene.Root, "Buy", 0, 0, 300, 100);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // A click that fell through to the lower button would show up as 100.
        below.OnClick.AddListener(() => clicks += 100);
        button.Interactable = false;

        driver.Click("Buy");
        // The key is handed over directly, because a button without the focus would not get it
        // from the router.
        var used = button.OnKey(new KeyPress(Key.Enter));

        Assert.Equal(0, clicks);
        Assert.False(used);
        Assert.Null(scene.InputRouter.Focused);
        Assert.False(driver.IsPressable("Buy"));

        button.Interactable = true;
        driver.Click("Buy");
        // The total is 1 and not 101, so the enabled button also keeps the click from the one
        // below.
        Assert.Equal(1, clicks);
        Assert.True(driver.IsPressable("Buy"));
    }

    [Fact]
    public void A_focused_button_is_pressed_by_enter_and_space()
    {
        var (scene, driver, _) = Build.Scene();
        var button = Build.Add<Button>(scene.Root, "Ok", 0, 0, 300, 100);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // Focus comes from Tab here, since Enter is not used by a button that was focused by a
        // click. Escape leaves the count at 2.
        driver.Key(Key.Tab);
        driver.Key(Key.Enter);
        driver.Key(Key.Space);
        driver.Key(Key.Escape);

        Assert.Same(button, scene.InputRouter.Focused);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Enter_after_a_click_goes_past_the_clicked_button_to_the_screen()
    {
        var (scene, driver, _) = Build.Scene();
        var button = Build.Add<Button>(scene.Root, "Buy", 0, 0, 300, 100);
        var clicks = 0;
        var unhandled = new List<Key>();
        button.OnClick.AddListener(() => clicks++);
        scene.UnhandledKey += key => unhandled.Add(key.Key);

        driver.Click("Buy");
        driver.Key(Key.Enter);

        // The button keeps the focus although it lets Enter through. The single click counted is
        // the pointer's own; a button that used Enter would make it 2 and leave the unhandled list
        // empty.
        Assert.Same(button, scene.InputRouter.Focused);
        Assert.Equal(1, clicks);
        Assert.Equal([Key.Enter], unhandled);
    }

    [Fact]
    public void Held_buttons_are_drawn_darker_and_unpressable_ones_dimmed_label_included()
    {
        var renderer = new RecordingRenderer();
        var scene = new Scene { Renderer = renderer };
        var buttonObject = Build.Object(scene.Root, "Button", 0, 0, 300, 100);
        var image = buttonObject.AddComponent<Image>();
        image.DrawWithoutPicture = true;
        var button = buttonObject.AddComponent<Button>();
        var label = Build.Add<Text>(buttonObject, "Label", 0, 0, 300, 100);
        label.Value = "KUP";
        button.ApplyLook();

        scene.Step(1 / 60f);
        // Colours are copied after each step because the same image is recoloured by the next one.
        // Press and release need a step each, or the held look could not be seen between them.
        var normal = (image.DrawColor, label.DrawColor);
        scene.Input.Press(new Vector2(10, 10));
        scene.Step(1 / 60f);
        var held = image.DrawColor;
        scene.Input.Release(new Vector2(10, 10));
        scene.Step(1 / 60f);
        var released = image.DrawColor;
        button.Interactable = false;
        scene.Step(1 / 60f);

        Assert.Equal((Color32.White, Color32.White), normal);
        Assert.Equal(Button.PressedTint, held);
        Assert.Equal(Color32.White, released);
        Assert.Equal(Button.DisabledTint, image.DrawColor);
        // The recorder gathers texts from all the steps, so the last entry is the label as drawn
        // in the dimmed frame.
        Assert.Equal(Button.DisabledTint, renderer.Texts[^1].Color);
    }

    [Fact]
    public void The_button_picture_is_its_image_picture()
    {
        var scene = new Scene();
        var buttonObject = Build.Object(scene.Root, "Button", 0, 0, 300, 100);
        var image = buttonObject.AddComponent<Image>();
        var button = buttonObject.AddComponent<Button>();

        button.Picture = new Picture("sprite/buttons/btn_buy_narrow_inactive", 300, 100);

        Assert.Same(button.Picture, image.Picture);
        // The name is the last segment of the picture's path.
        Assert.Equal("btn_buy_narrow_inactive", image.PictureName);
    }
}
