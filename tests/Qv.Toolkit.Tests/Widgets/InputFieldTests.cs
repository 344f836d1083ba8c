/*
 * Checks how an InputField edits, selects, filters, copies and draws its text. Most tests create
 * one field with the Field helper, send it clicks, keys and characters through the driver or
 * through scene.Input followed by a frame, and then read its text, caret, events or draw calls.
 * Tests that click at a point rely on the field's layout: text starts 24 from the left edge and
 * each character is 22 wide. State and Show translate between a marked string such as "a|bc^def"
 * and the field's text, anchor and caret, so that a case can be written as one line.
 */
using System.Numerics;
using Qv.Toolkit.Input;
using Qv.Toolkit.Rendering;
using Qv.Toolkit.Testing;
using Qv.Toolkit.Widgets;

namespace Qv.Toolkit.Tests.Widgets;

[Collection("Scene")]
public sealed class InputFieldTests
{
    /// <summary>
    /// A refused character is skipped and the rest still go in: of "-12-3a4.5" an integer field
    /// keeps the leading minus and the digits, giving "-12345". A decimal field takes either a
    /// comma or a point, but only the first one, so "-12,5.3" becomes "-12,53".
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
        // The caret moves only for kept characters: "4-2" leaves it at 2.
        Assert.Equal(kept.Length, field.CaretPosition);
    }

    /// <summary>
    /// What is allowed depends on the caret as well as on the character. A digit or a separator
    /// cannot go before the minus, and a minus goes only at the start. In "1,5" with ".7" typed at
    /// the end the second separator is dropped and the 7 stays.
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
        // Set after the click, because the click gives the focus but also moves the caret.
        field.CaretPosition = caret;

        // The characters go straight into the input, since driver.Type would first move the caret
        // to the end of the text.
        scene.Input.Text.AddRange(typed);
        driver.Frame();

        Assert.Equal(kept, field.Text);
    }

    [Fact]
    public void A_second_typing_into_a_field_goes_on_at_the_end_wherever_the_click_put_the_caret()
    {
        var (scene, driver, _) = Build.Scene();
        var field = Field(scene, ContentType.Standard);
        // Thirty characters of 22 make 660, more than the field's width of 600, so a click can
        // leave the caret among them. The "Z" must still come last.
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

        // Left moves the caret from 6 to 5, and Backspace then removes the "e" before it.
        driver.Key(Key.Left);
        driver.Key(Key.Backspace);
        Assert.Equal(("abcdf", 4), (field.Text, field.CaretPosition));

        driver.Key(Key.Home);
        // Delete removes the character after the caret, so the caret stays at 0.
        driver.Key(Key.Delete);
        Assert.Equal(("bcdf", 0), (field.Text, field.CaretPosition));

        // Backspace and Left do nothing at the start of the text. Two steps right then put the
        // caret at 2, where the "X" goes in.
        driver.Key(Key.Backspace);
        driver.Key(Key.Left);
        driver.Key(Key.Right);
        driver.Key(Key.Right);
        scene.Input.Text.Add('X');
        driver.Frame();
        Assert.Equal(("bcXdf", 3), (field.Text, field.CaretPosition));

        driver.Key(Key.End);
        // Delete and Right likewise do nothing at the end.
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

        // Raises two events, "1" and "12"; the refused "x" raises none.
        driver.Type("Field", "1x2");
        driver.Key(Key.Backspace);
        driver.Key(Key.Home);
        // With the caret at the start nothing is removed, so no event follows, and neither does
        // one for setting the "1" already there.
        driver.Key(Key.Backspace);
        field.Text = "1";
        field.Text = "77";
        // Null is stored as an empty text, which is a change from "77" and is reported as "".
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
        // The limit of 6 leaves room for two more characters, so only "AB" of the clipboard goes
        // in and the existing text is not pushed out.
        driver.Key(Key.V, control: true);
        var afterPaste = field.Text;
        // The field is full, so this paste changes nothing and raises no event.
        driver.Key(Key.V, control: true);
        field.Text = "123456789";
        // Lowering the limit cuts the current text at once, from "123456" to "123", and reports it
        // as a change.
        field.CharacterLimit = 3;

        Assert.Equal("ABabcd", afterPaste);
        Assert.Equal(["a", "ab", "abc", "abcd", "ABabcd", "123456", "123"], seen);
    }

    [Fact]
    public void Pasting_filters_by_content_type_and_drops_line_breaks()
    {
        var (scene, driver, _) = Build.Scene();
        // The decimal field drops the spaces, the line break and the letters. The standard field
        // drops only the line break and keeps the spaces, the leading one too.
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
        // Drops what earlier frames drew, so that the recorder holds the texts of one frame only.
        renderer.Clear();
        driver.Frame();

        Assert.Equal("hasło1", field.Text);
        Assert.Equal("••••••", field.DisplayText);
        Assert.Equal(["••••••"], renderer.Texts.Select(static t => t.Text));
        Assert.Equal("before", clipboard.Text);

        // The text is unchanged, so the copy that now succeeds shows that the content type alone
        // held it back. With nothing selected, Ctrl+C takes the whole text.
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
        // Read before the loop below clears the recorder.
        var placeholder = Assert.Single(renderer.Texts);
        driver.Click("Field");
        var caretFrames = 0;
        for (var i = 0; i < 60; i++)
        {
            renderer.Clear();
            driver.Frame();
            // One fill in each frame is the field's own; one more means that the caret is visible.
            caretFrames += renderer.Calls.Count(static c => c.StartsWith("fill", StringComparison.Ordinal)) - 1;
        }

        Assert.Equal("E-mail", placeholder.Text);
        Assert.Equal(field.PlaceholderColor, placeholder.Color);
        Assert.True(placeholder.Color.A < field.TextColor.A);
        // The caret shows in about half of the 60 frames. A range is used because the count
        // depends on where in the blink the loop starts.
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
        // Enter leaves the focus in place, so this Tab moves from "Field" to "Second". The next
        // one passes over "Locked" and wraps round to "Field".
        driver.Key(Key.Tab);
        scene.Input.Text.AddRange("x");
        driver.Frame();
        driver.Key(Key.Tab);
        // Kept now, because the attempt to type into "Locked" takes the focus away from "Field"
        // and gives it to nothing.
        var afterTabs = scene.InputRouter.Focused;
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

        // The point is at 76. Gap 2 lies at 68 and gap 3 at 90, so gap 2 is nearer, by 8 against
        // 14.
        driver.ClickAt(new Vector2(24 + 22 * 2 + 8, 50));

        Assert.Equal(2, field.CaretPosition);
        Assert.Equal("abcdef", new SceneDriver(scene).ReadText("Field"));
    }

    /// <summary>
    /// Desktop editing, as key sequences from a start to an end. In the states '|' is the caret and '^' the other
    /// end of the selection; the clipboard holds "clip" at the start. Keys: C- holds Ctrl, S- Shift, CS- both;
    /// "type:xy" types the characters.
    /// </summary>
    [Theory]
    [InlineData(ContentType.EmailAddress, "notanemail|", "C-A type:qa1@example.com", "qa1@example.com|", "clip")]
    [InlineData(ContentType.Standard, "abc|def", "S-Left S-Left", "a|bc^def", "clip")]
    [InlineData(ContentType.Standard, "a|bc^def", "type:X", "aX|def", "clip")]
    [InlineData(ContentType.Standard, "ab|cd", "S-Right S-Right S-Left S-Left S-Left", "a|b^cd", "clip")]
    [InlineData(ContentType.Standard, "abc|def", "S-End C-C", "abc^def|", "def")]
    [InlineData(ContentType.Standard, "abc|def", "C-C", "abc|def", "abcdef")]
    [InlineData(ContentType.Standard, "abc^def|", "C-X", "abc|", "def")]
    [InlineData(ContentType.Standard, "abc|def", "C-X", "abc|def", "clip")]
    [InlineData(ContentType.Standard, "ab^cd|ef", "C-V", "abclip|ef", "clip")]
    [InlineData(ContentType.Standard, "abc|def", "S-Home Backspace", "|def", "clip")]
    [InlineData(ContentType.Standard, "abc|def", "S-Home Delete", "|def", "clip")]
    [InlineData(ContentType.Standard, "abc^def|", "Left", "abc|def", "clip")]
    [InlineData(ContentType.Standard, "ab|cd^ef", "Right", "abcd|ef", "clip")]
    [InlineData(ContentType.Standard, "ab|cd^ef", "Home", "|abcdef", "clip")]
    [InlineData(ContentType.Standard, "hello world|", "C-Left", "hello |world", "clip")]
    [InlineData(ContentType.Standard, "hello world|", "C-Left C-Left", "|hello world", "clip")]
    [InlineData(ContentType.Standard, "|hello world", "C-Right C-Right", "hello world|", "clip")]
    [InlineData(ContentType.Standard, "|hello, world", "CS-Right", "^hello|, world", "clip")]
    [InlineData(ContentType.Standard, "hello world|", "C-Backspace", "hello |", "clip")]
    [InlineData(ContentType.Standard, "hello  world|", "C-Backspace C-Backspace", "|", "clip")]
    [InlineData(ContentType.Standard, "hello |world", "C-Delete", "hello |", "clip")]
    [InlineData(ContentType.EmailAddress, "jan@poczta.pl|", "CS-Left CS-Left", "jan@|poczta.pl^", "clip")]
    [InlineData(ContentType.DecimalNumber, "^1,5|", "type:x", "^1,5|", "clip")]
    [InlineData(ContentType.DecimalNumber, "^1,5|", "type:7,25", "7,25|", "clip")]
    [InlineData(ContentType.IntegerNumber, "-1^2|", "type:3", "-13|", "clip")]
    [InlineData(ContentType.Password, "tajne hasło|", "C-A C-C C-X", "^tajne hasło|", "clip")]
    [InlineData(ContentType.Password, "tajne hasło|", "C-Backspace", "|", "clip")]
    [InlineData(ContentType.Password, "|tajne hasło", "CS-Right type:nowe", "nowe|", "clip")]
    public void Desktop_editing_keys_select_step_over_words_and_use_the_clipboard(ContentType type, string start, string keys, string end, string clipboard)
    {
        var (scene, driver, _) = Build.Scene();
        var clip = new TestClipboard("clip");
        scene.Clipboard = clip;
        var field = Field(scene, type);
        var (text, anchor, caret) = State(start);
        field.Text = text;
        // Keys go to the focused field, hence the click; the selection is set after it because a
        // click changes the caret and the selection.
        driver.Click("Field");
        field.Select(anchor, caret);

        // Steps are parted by spaces, so the text of a "type:" step cannot contain one. Each step
        // gets a frame of its own before the next is sent.
        foreach (var step in keys.Split(' '))
        {
            if (step.StartsWith("type:", StringComparison.Ordinal))
            {
                // The characters arrive in one frame and are handled in order: the first accepted
                // one replaces the selection and the others follow it. A refused one, as in
                // "^1,5|" with "x", leaves the selection alone.
                scene.Input.Text.AddRange(step["type:".Length..]);
                driver.Frame();
                continue;
            }

            // "CS-Left" splits into the modifiers "CS" and the key "Left". Without a dash the
            // index is -1, so the modifiers are empty and the key name starts at 0. Only the part
            // before the dash is searched, so the key "C" in "C-C" is not taken for a modifier.
            var dash = step.IndexOf('-');
            var modifiers = dash < 0 ? "" : step[..dash];
            driver.Key(Enum.Parse<Key>(step[(dash + 1)..]), shift: modifiers.Contains('S'), control: modifiers.Contains('C'));
        }

        Assert.Equal((end, clipboard), (Show(field), clip.Text));
    }

    /// <summary>
    /// The gap is the index between characters that is clicked. At gap 6, between the space and the
    /// "w", the word to the right is taken; between two spaces the run of spaces is selected. An
    /// address breaks at "@", while a password counts as a single word, spaces included.
    /// </summary>
    [Theory]
    [InlineData(ContentType.Standard, "hello world", 7, 2, "hello ^world|")]
    [InlineData(ContentType.Standard, "hello world", 2, 2, "^hello| world")]
    [InlineData(ContentType.Standard, "hello world", 6, 2, "hello ^world|")]
    [InlineData(ContentType.Standard, "a  b", 2, 2, "a^  |b")]
    [InlineData(ContentType.Standard, "hello world", 7, 3, "^hello world|")]
    [InlineData(ContentType.EmailAddress, "qa1@example.com", 1, 2, "^qa1|@example.com")]
    [InlineData(ContentType.Password, "tajne hasło", 2, 2, "^tajne hasło|")]
    [InlineData(ContentType.Standard, "hello world", 7, 1, "hello w|orld")]
    public void A_double_click_selects_the_word_under_it_and_a_triple_click_the_whole_text(ContentType type, string text, int gap, int clicks, string end)
    {
        var (scene, driver, _) = Build.Scene();
        var field = Field(scene, type);
        field.Text = text;
        var at = new Vector2(24 + 22 * gap, 50);

        for (var click = 1; click <= clicks; click++)
        {
            // Each click carries its number in the series, so a triple click is sent as 1, 2 and
            // 3, and the selection after the last one is checked.
            driver.ClickAt(at, click);
        }

        Assert.Equal(end, Show(field));
    }

    [Fact]
    public void The_selection_is_drawn_behind_its_characters_while_the_field_has_the_focus()
    {
        var (scene, driver, _) = Build.Scene();
        var renderer = new RecordingRenderer();
        scene.Renderer = renderer;
        var field = Field(scene, ContentType.Standard);
        field.CaretBlinkTime = 0;
        field.Text = "abcdef";
        driver.Click("Field");

        field.Select(1, 4);
        renderer.Clear();
        driver.Frame();
        // The field and its caret may be drawn as fills too, so the selection is picked out by its
        // colour. ToList copies the calls now; a lazy query would run after the recorder has been
        // cleared below.
        var selected = renderer.Calls.Where(c => c.StartsWith("fill", StringComparison.Ordinal) && c.Contains("34,195,166,110", StringComparison.Ordinal)).ToList();
        scene.InputRouter.SetFocus(null);
        renderer.Clear();
        driver.Frame();

        // Three characters of 22 from the first one's end, 24 in from the field's edge.
        var line = FixedWidthFontMetrics.Instance.LineHeight(40);
        // The rectangle is 66 wide from x 46 and centred in the field's height of 100. Invariant
        // formatting keeps a decimal point in the numbers whatever the culture of the machine.
        Assert.Equal([FormattableString.Invariant($"fill {24 + 22},{(100 - line) / 2},{3 * 22},{line} 34,195,166,110 r0")], selected);
        Assert.DoesNotContain(renderer.Calls, c => c.Contains("34,195,166,110", StringComparison.Ordinal));
    }

    /// <summary>
    /// Turns a marked string into the arguments for Select. The string must hold one '|'; without a
    /// '^' anchor and caret are equal, which means no selection.
    /// </summary>
    private static (string Text, int Anchor, int Caret) State(string marked)
    {
        var caret = marked.IndexOf('|');
        var anchor = marked.IndexOf('^');
        var text = marked.Replace("|", "").Replace("^", "");
        if (anchor < 0)
        {
            return (text, caret, caret);
        }

        // The positions were found with both markers still in the string, so the later one is one
        // too high. For "abc^def|" they are 3 and 7, giving anchor 3 and caret 6; for "a|bc^def"
        // they are 4 and 1, giving anchor 3 and caret 1.
        return anchor < caret ? (text, anchor, caret - 1) : (text, anchor - 1, caret);
    }

    /// <summary>
    /// The reverse of State: writes the field's caret and selection back into its text as markers,
    /// so that the direction of a selection is compared too.
    /// </summary>
    private static string Show(InputField field)
    {
        var text = field.Text;
        if (!field.HasSelection)
        {
            return text.Insert(field.CaretPosition, "|");
        }

        // The anchor is whichever end of the selection the caret is not at.
        var anchor = field.CaretPosition == field.SelectionEnd ? field.SelectionStart : field.SelectionEnd;
        // The marker further right goes in first, so that it does not shift the other's position.
        // With caret 1 and anchor 2, "abcd" becomes "ab^cd" and then "a|b^cd".
        return field.CaretPosition > anchor
            ? text.Insert(field.CaretPosition, "|").Insert(anchor, "^")
            : text.Insert(anchor, "^").Insert(field.CaretPosition, "|");
    }

    /// <summary>
    /// Tests depend on these values: the driver finds the field by the name "Field", and the click
    /// points assume that it starts at the scene's top-left corner and is 100 high.
    /// </summary>
    private static InputField Field(Scene scene, ContentType type)
    {
        var field = Build.Add<InputField>(scene.Root, "Field", 0, 0, 600, 100);
        field.ContentType = type;
        return field;
    }

    /// <summary>
    /// Holds the clipboard in memory, so a test can set what is pasted and read back what was
    /// copied without touching the system's clipboard.
    /// </summary>
    private sealed class TestClipboard(string? text) : IClipboard
    {
        public string? Text { get; private set; } = text;

        public string? GetText() => Text;

        public void SetText(string text) => Text = text;
    }
}
