/*
 * Checks the rules in KeyMap that turn window input into toolkit input: when a modifier makes a
 * shortcut, which code points count as text, and which toolkit key a window key stands for.
 */
using Qv.Desktop.Window;
using Qv.Toolkit.Input;
using Raylib_cs;

namespace Qv.Desktop.Tests.Window;

public sealed class InputMappingTests
{
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)] // AltGr on Windows: typing "ą" must not select all
    [InlineData(false, true, false)]
    public void Only_ctrl_without_alt_makes_a_shortcut(bool control, bool alt, bool shortcut)
    {
        Assert.Equal(shortcut, KeyMap.IsShortcutModifier(control, alt));
    }

    [Theory]
    [InlineData('a', true)]
    [InlineData('ą', true)]
    [InlineData('Ż', true)]
    [InlineData(' ', true)]
    [InlineData(0x1F48E, true)] // beyond the basic plane: arrives as a surrogate pair
    [InlineData('\b', false)]
    [InlineData('\t', false)]
    [InlineData('\r', false)]
    [InlineData(0x7F, false)]
    [InlineData(0x85, false)]
    [InlineData(0xD800, false)] // a lone surrogate is no character
    [InlineData(0x110000, false)]
    public void Only_printable_characters_are_typed_into_fields(int codepoint, bool text)
    {
        // The code point is an int because 0x1F48E doesn't fit in a char. 0x110000 is one past the
        // last Unicode code point.
        Assert.Equal(text, KeyMap.IsText(codepoint));
    }

    [Fact]
    public void Every_window_key_maps_to_one_toolkit_key()
    {
        // The two tables are joined first, so a key listed once in each also counts as a
        // duplicate.
        var windowKeys = KeyMap.Editing.Concat(KeyMap.Shortcuts).Select(static pair => pair.Window).ToList();

        Assert.Equal(windowKeys.Count, windowKeys.Distinct().Count());
        // None stands for "no key" in the lookup test below, so a pair mapped to it would look
        // like a failed lookup.
        Assert.DoesNotContain(KeyMap.Editing.Concat(KeyMap.Shortcuts), static pair => pair.Key == Qv.Toolkit.Input.Key.None);
    }

    [Theory]
    [InlineData(KeyboardKey.Tab, false, Key.Tab)]
    [InlineData(KeyboardKey.KpEnter, true, Key.Enter)]
    [InlineData(KeyboardKey.V, true, Key.V)]
    [InlineData(KeyboardKey.V, false, Key.None)] // a plain letter is typed text, no key of its own
    [InlineData(KeyboardKey.F1, false, Key.None)]
    public void A_queued_window_key_finds_its_toolkit_key(KeyboardKey windowKey, bool shortcut, Key expected)
    {
        // Find gives null for a key without a match; it becomes None here so that one expected
        // value covers both outcomes.
        Assert.Equal(expected, KeyMap.Find(windowKey, shortcut)?.Key ?? Key.None);
    }
}
