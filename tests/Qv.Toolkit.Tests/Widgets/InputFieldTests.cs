/*
 * Checks text fields as a user meets them: typing, caret movement, content filters, limits,
 * clipboard, focus and drawing. The Field helper adds one field of a given content type at the top
 * of the scene, and the driver clicks, types and presses keys on it. Some tests write into
 * scene.Input.Text and run a frame instead, so that typing happens at the current caret rather
 * than where driver.Type would put it. Results are read from the field, from its events, or from a
 * test clipboard or recording renderer attached to the scene.
 */
using System.Numerics;
using Qv.Toolkit.Input;
using Qv.Toolkit.Testing;
using Qv.Toolkit.Widgets;

namespace Qv.Toolkit.Tests.Widgets;

[Collection("Scene")]
public sealed class InputFieldTests
{
    /// <summary>
    /// Refused characters are skipped one by one and the rest goes on. An integer takes a minus
    /// only in front, so 4-2 becomes 42. A decimal takes one separator, comma or dot, whichever
    /// comes first: -12,5.3 keeps the comma and loses the dot. An exponent is not accepted, so 1e5
    /// becomes 15.
    /// </summary>
    [Theory]
    [InlineData(ContentType.Standard, "Zażółć gęślą, 1.5!", "Zażółć gęślą, 1.5!")]
    [InlineData(ContentType.EmailAddress, "jan kowalski@poczta.pl", "jankowalski@poczta.pl")]
    [InlineData(ContentType.EmailAddress, "a+b_c-d@x.com;<>", "a+b_c-d@x.com")]
    [InlineData(ContentType.IntegerNumber, "-12-3a4.5", "-12345")]
    [InlineData(ContentType.IntegerNumber, "4-2", "42")]
    [InlineData(ContentType.DecimalNumber, "-12,5.3", "-12,53")]
    [InlineData(ContentType.DecimalNumber, "0.25,1", "0.251")]
    [InlineData(ContentType.DecimalNumber, "1e5", "15")]
    [InlineData(ContentType.Password, "tajne hasło", "tajne hasło")]
    public void Typed_characters_are_checked_against_the_content_type(ContentType type, string typed, string kept)
    {
        var (scene, driver, _) = Build.Scene();
        var field = Field(scene, type);

        driver.Type("Field", typed);

        Assert.Equal(kept, field.Text);
        // Refused characters must not move the caret, which ends right behind the last one kept.
        Assert.Equal(kept.Length, field.CaretPosition);
    }

    /// <summary>
    /// The check depends on the caret, not only on the text. Nothing may go in front of an existing
    /// minus, so 5 at position 0 of -12 is refused. With 1,5 the dot is refused because a comma is
    /// already there, but the 7 after it is kept.
    /// </summary>
    [Theory]
    [InlineData(ContentType.IntegerNumber, "12", 0, "-", "-12")]
    [InlineData(ContentType.IntegerNumber, "-12", 0, "5", "-12")]
    [InlineData(ContentType.IntegerNumber, "12", 1, "-", "12")]
    [InlineData(ContentType.DecimalNumber, "1,5", 3, ".7", "1,57")]
    [InlineData(ContentType.DecimalNumber, "-5", 0, ",", "-5")]
    public void Signs_and_separators_go_only_where_a_number_allows(ContentType type, string start, int caret, string typed, string kept)
    {
        var (scene, driver, _) = Build.Scene();
        var field = Field(scene, type);
        field.Text = start;
        driver.Click("Field");
        // Set after the click, because the click itself places the caret.
        field.CaretPosition = caret;

        scene.Input.Text.AddRange(typed);
        driver.Frame();

        Assert.Equal(kept, field.Text);
    }

    [Fact]
    public void A_second_typing_into_a_field_goes_on_at_the_end_wherever_the_click_put_the_caret()
    {
        var (scene, driver, _) = Build.Scene();
        var field = Field(scene, ContentType.Standard);
        // Thirty characters of 22 are 660 wide, more than the field's 600, so a click inside the
        // field lands within the text and not behind it.
        var first = new string('W', 30);

        driver.Type("Field", first);
        driver.Type("Field", "Z");

        Assert.Equal(first + "Z", field.Text);
    }

    [Fact]
    public void Editing_keys_move_the_caret_and_delete_around_it()
    {
        var (scene, driver, _) = Build.Scene();
        var field = Field(scene, ContentType.Standard);
        driver.Type("Field", "abcdef");

        driver.Key(Key.Left);
        driver.Key(Key.Backspace);
        // Left goes from 6 to 5, then Backspace removes the e before the caret and leaves it at 4.
        Assert.Equal(("abcdf", 4), (field.Text, field.CaretPosition));

        driver.Key(Key.Home);
        driver.Key(Key.Delete);
        Assert.Equal(("bcdf", 0), (field.Text, field.CaretPosition));

        // Backspace and Left do nothing at position 0. The two steps right then lead to 2, so X
        // lands between c and d.
        driver.Key(Key.Backspace);
        driver.Key(Key.Left);
        driver.Key(Key.Right);
        driver.Key(Key.Right);
        scene.Input.Text.Add('X');
        driver.Frame();
        Assert.Equal(("bcXdf", 3), (field.Text, field.CaretPosition));

        // At the end there is nothing to delete and nowhere further right to go, so text and caret
        // stay.
        driver.Key(Key.End);
        driver.Key(Key.Delete);
        driver.Key(Key.Right);
        Assert.Equal(("bcXdf", 5), (field.Text, field.CaretPosition));
    }

    [Fact]
    public void The_change_event_carries_every_new_text_and_is_silent_when_nothing_changes()
    {
        var (scene, driver, _) = Build.Scene();
        var field = Field(scene, ContentType.IntegerNumber);
        var seen = new List<string>();
        field.OnValueChanged.AddListener(seen.Add);

        // Each accepted character raises its own event, and the refused x raises none.
        driver.Type("Field", "1x2");
        driver.Key(Key.Backspace);
        driver.Key(Key.Home);
        // At the start of the text Backspace has nothing to remove, and the next line sets the
        // value already there; both must stay silent.
        driver.Key(Key.Backspace);
        field.Text = "1";
        field.Text = "77";
        // Null is taken as empty text, and the event carries an empty string.
        field.Text = null!;

        Assert.Equal(["1", "12", "1", "77", ""], seen);
    }

    [Fact]
    public void The_character_limit_holds_for_typing_pasting_and_setting()
    {
        var (scene, driver, _) = Build.Scene();
        var clipboard = new TestClipboard("ABCDEFGH");
        scene.Clipboard = clipboard;
        var field = Field(scene, ContentType.Standard);
        field.CharacterLimit = 6;
        var seen = new List<string>();
        field.OnValueChanged.AddListener(seen.Add);

        driver.Type("Field", "abcd");
        driver.Key(Key.Home);
        // Four of six characters are used, so only AB of the clipboard fits, at the caret in front
        // of abcd.
        driver.Key(Key.V, control: true);
        var afterPaste = field.Text;
        // The field is full now, so this paste changes nothing and raises no event.
        driver.Key(Key.V, control: true);
        field.Text = "123456789";
        // Lowering the limit cuts the text already there from 123456 to 123 and reports it like
        // any other change.
        field.CharacterLimit = 3;

        Assert.Equal("ABabcd", afterPaste);
        Assert.Equal(["a", "ab", "abc", "abcd", "ABabcd", "123456", "123"], seen);
    }

    [Fact]
    public void Pasting_filters_by_content_type_and_drops_line_breaks()
    {
        var (scene, driver, _) = Build.Scene();
        // The amount field loses spaces, letters and the line break and keeps its one comma. The
        // plain field loses only the line break, so both lines join.
        scene.Clipboard = new TestClipboard(" 12 345\r\n,67 zł");
        var amount = Field(scene, ContentType.DecimalNumber);
        var note = Build.Add<InputField>(scene.Root, "Note", 0, 200, 600, 100);

        driver.Click("Field");
        driver.Key(Key.V, control: true);
        driver.Click("Note");
        driver.Key(Key.V, control: true);

        Assert.Equal("12345,67", amount.Text);
        Assert.Equal(" 12 345,67 zł", note.Text);
    }

    [Fact]
    public void A_password_is_shown_masked_and_cannot_be_copied_out()
    {
        var (scene, driver, _) = Build.Scene();
        var clipboard = new TestClipboard("before");
        scene.Clipboard = clipboard;
        var renderer = new RecordingRenderer();
        scene.Renderer = renderer;
        var field = Field(scene, ContentType.Password);

        driver.Type("Field", "hasło1");
        driver.Key(Key.C, control: true);
        // Clearing here leaves only the texts of the next frame, so the mask is checked on what is
        // really drawn.
        renderer.Clear();
        driver.Frame();

        Assert.Equal("hasło1", field.Text);
        Assert.Equal("••••••", field.DisplayText);
        Assert.Equal(["••••••"], renderer.Texts.Select(static t => t.Text));
        Assert.Equal("before", clipboard.Text);

        // The same key copies once the type is no longer a password, which shows that the
        // unchanged clipboard above came from the password rule and not from a key that never
        // arrived.
        field.ContentType = ContentType.Standard;
        driver.Key(Key.C, control: true);
        Assert.Equal("hasło1", clipboard.Text);
    }

    [Fact]
    public void An_empty_field_shows_its_placeholder_dimmed_and_a_focused_one_a_blinking_caret()
    {
        var (scene, driver, _) = Build.Scene();
        var renderer = new RecordingRenderer();
        scene.Renderer = renderer;
        var field = Field(scene, ContentType.EmailAddress);
        field.Placeholder = "E-mail";

        driver.Frame();
        var placeholder = Assert.Single(renderer.Texts);
        driver.Click("Field");
        var caretFrames = 0;
        for (var i = 0; i < 60; i++)
        {
            renderer.Clear();
            driver.Frame();
            // Each frame has one fill besides the caret, which is subtracted, so the sum counts
            // the frames in which the caret was visible. It should be roughly half of the 60.
            caretFrames += renderer.Calls.Count(static c => c.StartsWith("fill", StringComparison.Ordinal)) - 1;
        }

        Assert.Equal("E-mail", placeholder.Text);
        Assert.Equal(field.PlaceholderColor, placeholder.Color);
        Assert.True(placeholder.Color.A < field.TextColor.A);
        Assert.InRange(caretFrames, 25, 35);
    }

    [Fact]
    public void Enter_submits_tab_moves_on_and_an_unpressable_field_takes_neither_focus_nor_text()
    {
        var (scene, driver, _) = Build.Scene();
        var first = Field(scene, ContentType.Standard);
        var second = Build.Add<InputField>(scene.Root, "Second", 0, 200, 600, 100);
        var locked = Build.Add<InputField>(scene.Root, "Locked", 0, 400, 600, 100);
        locked.Interactable = false;
        var submitted = new List<string>();
        first.OnSubmit.AddListener(submitted.Add);

        driver.Type("Field", "jan");
        driver.Key(Key.Enter);
        driver.Key(Key.Tab);
        scene.Input.Text.AddRange("x");
        driver.Frame();
        // From the second field Tab passes over the locked one and wraps round to the first.
        driver.Key(Key.Tab);
        var afterTabs = scene.InputRouter.Focused;
        // Typing into the locked field begins with a click on it, which takes the focus away from
        // the first field and gives it to none.
        driver.Type("Locked", "y");

        Assert.Equal(["jan"], submitted);
        Assert.Equal("x", second.Text);
        Assert.Same(first, afterTabs);
        Assert.Null(scene.InputRouter.Focused);
        Assert.Equal("", locked.Text);
        Assert.False(driver.IsPressable("Locked"));
    }

    [Fact]
    public void A_press_puts_the_caret_at_the_nearest_gap()
    {
        var (scene, driver, _) = Build.Scene();
        var field = Field(scene, ContentType.Standard);
        field.Text = "abcdef";

        // The text starts 24 from the left and a character is 22 wide, so this is 8 past the gap
        // after b. That is less than half a character, so the caret goes to 2 and not to 3.
        driver.ClickAt(new Vector2(24 + 22 * 2 + 8, 50));

        Assert.Equal(2, field.CaretPosition);
        Assert.Equal("abcdef", new SceneDriver(scene).ReadText("Field"));
    }

    /// <summary>
    /// The field covers y 0 to 100, so tests that add more fields place them from 200 down.
    /// </summary>
    private static InputField Field(Scene scene, ContentType type)
    {
        var field = Build.Add<InputField>(scene.Root, "Field", 0, 0, 600, 100);
        field.ContentType = type;
        return field;
    }

    /// <summary>
    /// Text can be read from outside but changes only through SetText, so a test sees exactly what
    /// the field copied.
    /// </summary>
    private sealed class TestClipboard(string? text) : IClipboard
    {
        public string? Text { get; private set; } = text;

        public string? GetText() => Text;

        public void SetText(string text) => Text = text;
    }
}
