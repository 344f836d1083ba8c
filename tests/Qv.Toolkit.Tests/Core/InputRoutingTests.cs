using System.Numerics;
using Qv.Toolkit.Input;
using Qv.Toolkit.Testing;

namespace Qv.Toolkit.Tests.Core;

[Collection("Scene")]
public sealed class InputRoutingTests
{
    [Fact]
    public void A_click_goes_to_the_topmost_visible_target_under_the_pointer()
    {
        var scene = new Scene();
        var below = Target(scene.Root, "Below", 0, 0, 500, 500);
        // Created after Below, so it lies on top of it. It covers 100 to 300 both ways: (150, 150)
        // hits both rectangles, (50, 50) only Below.
        var above = Target(scene.Root, "Above", 100, 100, 200, 200);
        var driver = new SceneDriver(scene);

        driver.ClickAt(new Vector2(150, 150));
        driver.ClickAt(new Vector2(50, 50));
        // A hidden target no longer takes clicks, so the third click, at the same point as the
        // first, falls through to Below.
        above.SceneObject.SetActive(false);
        driver.ClickAt(new Vector2(150, 150));

        Assert.Equal(1, above.Clicks);
        Assert.Equal(2, below.Clicks);
    }

    [Fact]
    public void Press_and_release_on_different_targets_or_a_drag_is_no_click()
    {
        var scene = new Scene();
        var left = Target(scene.Root, "Left", 0, 0, 100, 100);
        var right = Target(scene.Root, "Right", 200, 0, 100, 100);

        scene.Input.Press(new Vector2(50, 50));
        scene.Step(1 / 60f);
        // The press was on Left (0 to 100) and the release is on Right (200 to 300), so neither
        // may count a click.
        scene.Input.Release(new Vector2(250, 50));
        scene.Step(1 / 60f);

        Assert.Equal((0, 0), (left.Clicks, right.Clicks));
    }

    /// <summary>
    /// Frames of pointer transitions, separated by '|': 'd' presses and 'u' releases on the left target, 'D' and
    /// 'U' on the right one. A window hands over everything that happened since the last frame, so one frame may
    /// hold a whole click or more.
    /// </summary>
    [Theory]
    [InlineData("du", 1, 0)]              // a click inside one frame
    [InlineData("d|u", 1, 0)]             // a slow click
    [InlineData("dudu", 2, 0)]            // two quick clicks inside one frame
    [InlineData("d|ud|u", 2, 0)]          // release and the next press inside one frame
    [InlineData("dU", 0, 0)]              // pressed on one, released on the other
    [InlineData("d|uD|U", 1, 1)]
    [InlineData("du|DU", 1, 1)]
    [InlineData("d|uDU", 1, 1)]
    public void Presses_and_releases_count_in_the_order_they_came_however_many_a_frame_holds(string frames, int leftClicks, int rightClicks)
    {
        var scene = new Scene();
        var left = Target(scene.Root, "Left", 0, 0, 100, 100);
        var right = Target(scene.Root, "Right", 200, 0, 100, 100);

        // Take "d|uD|U": frame 1 presses left, frame 2 releases left and presses right, frame 3
        // releases right, which makes one click each. Keeping only the last state of a frame would
        // lose the release and press in frame 2.
        foreach (var frame in frames.Split('|'))
        {
            foreach (var step in frame)
            {
                // The letter's case picks the target, the letter itself picks press or release.
                var point = char.IsUpper(step) ? new Vector2(250, 50) : new Vector2(50, 50);
                if (char.ToLowerInvariant(step) == 'd')
                {
                    scene.Input.Press(point);
                }
                else
                {
                    scene.Input.Release(point);
                }
            }

            // The scene steps only after the whole group is fed in, so that all its transitions
            // share one frame.
            scene.Step(1 / 60f);
        }

        Assert.Equal((leftClicks, rightClicks), (left.Clicks, right.Clicks));
        // Each row ends with a release, so the pointer must not be left held.
        Assert.False(scene.Input.PointerHeld);
    }

    [Fact]
    public void A_click_bubbles_to_the_nearest_ancestor_that_handles_it()
    {
        var scene = new Scene();
        var card = Target(scene.Root, "Card", 0, 0, 400, 400);
        var inner = new SceneObject("Label", card.SceneObject);
        inner.Rect.PlaceTopLeft(10, 10, 100, 50);
        // The label can be hit but has no click handler, so the click has to climb to the card.
        inner.AddComponent<PlainHitTarget>();

        new SceneDriver(scene).Click("Card/Label");

        Assert.Equal(1, card.Clicks);
    }

    [Fact]
    public void Tab_moves_focus_in_hierarchy_order_and_skips_hidden_widgets()
    {
        var scene = new Scene();
        var first = new SceneObject("First", scene.Root).AddComponent<FocusProbe>();
        var hidden = new SceneObject("Hidden", scene.Root).AddComponent<FocusProbe>();
        var last = new SceneObject("Last", scene.Root).AddComponent<FocusProbe>();
        hidden.SceneObject.SetActive(false);
        var driver = new SceneDriver(scene);

        // With nothing focused, the first Tab takes the first widget. Tab then skips Hidden and
        // wraps from Last to First, and Shift+Tab wraps the other way.
        driver.Key(Key.Tab);
        Assert.Same(first, scene.InputRouter.Focused);
        driver.Key(Key.Tab);
        Assert.Same(last, scene.InputRouter.Focused);
        driver.Key(Key.Tab);
        Assert.Same(first, scene.InputRouter.Focused);
        driver.Key(Key.Tab, shift: true);
        Assert.Same(last, scene.InputRouter.Focused);
        // First gained focus on the first and the third Tab.
        Assert.Equal(2, first.Focused);
    }

    [Fact]
    public void Keys_the_focused_widget_does_not_use_reach_the_scene()
    {
        var scene = new Scene();
        var unhandled = new List<Key>();
        scene.UnhandledKey += key => unhandled.Add(key.Key);
        var probe = new SceneObject("Field", scene.Root).AddComponent<FocusProbe>();
        // Without focus the probe would see no keys and Enter would not be used up.
        scene.InputRouter.SetFocus(probe);
        var driver = new SceneDriver(scene);

        driver.Key(Key.Enter);
        driver.Key(Key.Escape);

        // The probe is asked about both keys but uses only Enter, so only Escape goes on to the
        // scene.
        Assert.Equal([Key.Escape], unhandled);
        Assert.Equal([Key.Enter, Key.Escape], probe.Keys);
    }

    /// <summary>
    /// A popup's button over a button of the screen beneath. Its first click closes the popup, at once or when a
    /// reply comes a few frames later; the second click of a double click then ends there. A click of its own, or
    /// a double click on a popup that stays, goes on as before.
    /// </summary>
    [Theory]
    [InlineData(true, 0, "2", 0, 1)]      // the click closes the popup itself
    [InlineData(true, 5, "2", 0, 1)]      // a reply to it closes the popup five frames later
    [InlineData(true, 5, "2 3", 0, 1)]    // and the third click of a triple click
    [InlineData(true, 5, "1", 1, 1)]      // a new click after the popup closed presses what is under it
    [InlineData(false, 0, "2", 0, 2)]     // a double click on a popup that stays open clicks it twice
    public void The_second_click_of_a_double_click_ends_on_the_popup_that_its_first_click_closed(bool closes, int framesToClose, string laterPresses, int screenClicks, int popupClicks)
    {
        var scene = new Scene();
        var driver = new SceneDriver(scene);
        var screen = Target(scene.Root, "Screen", 0, 0, 500, 500);
        var popup = new SceneObject("Popup", scene.Root);
        popup.Rect.PlaceTopLeft(0, 0, 500, 500);
        var button = Target(popup, "CashOut", 100, 100, 200, 100);
        var point = new Vector2(200, 150);

        driver.ClickAt(point);
        driver.Frames(framesToClose);
        popup.SetActive(!closes);
        foreach (var clicks in laterPresses.Split(' ').Select(int.Parse))
        {
            driver.ClickAt(point, clicks);
        }

        Assert.Equal((screenClicks, popupClicks), (screen.Clicks, button.Clicks));
    }

    /// <summary>
    /// Places a click target by its top-left corner and size; later siblings lie over earlier ones.
    /// </summary>
    private static ClickTarget Target(SceneObject parent, string name, float x, float y, float width, float height)
    {
        var sceneObject = new SceneObject(name, parent);
        sceneObject.Rect.PlaceTopLeft(x, y, width, height);
        return sceneObject.AddComponent<ClickTarget>();
    }

    /// <summary>
    /// Takes part in hit testing without handling clicks, which forces a click to look for a
    /// handler among its ancestors.
    /// </summary>
    private sealed class PlainHitTarget : Component, IHitTarget
    {
        public bool HitTestEnabled => true;
    }

    /// <summary>
    /// Counts how often it gains focus and lists the keys it is offered, used or not.
    /// </summary>
    private sealed class FocusProbe : Component, IFocusable
    {
        public int Focused { get; private set; }

        public List<Key> Keys { get; } = [];

        public bool CanFocus => true;

        public void OnFocus() => Focused++;

        public void OnBlur()
        {
        }

        public void OnTextInput(char character)
        {
        }

        public bool OnKey(KeyPress key)
        {
            Keys.Add(key.Key);
            // True means the key is used up; false lets it travel on to the scene.
            return key.Key == Key.Enter;
        }
    }
}
