using Qv.Toolkit.Widgets;
using Qv.Translations;

namespace Qv.Game.UI;

/// <summary>
/// Fills one element of a display with the translator's text for a key. A missing key gives the element no
/// translated text: it shows an empty text (with its fixed suffix), and the translator logs the key.
/// </summary>
internal static class Translate
{
    public static void Text(Text text, string key, string suffix = "")
    {
        text.Value = (StringTranslator.GetString(key) ?? string.Empty) + suffix;
    }

    /// <summary>A button's text is the text element inside it.</summary>
    public static void Button(Button button, string key, string suffix = "")
    {
        if (button.SceneObject.GetComponentInChildren<Text>() is { } label)
        {
            Text(label, key, suffix);
        }
    }

    /// <summary>Sets the label of a button (its text element) to a text that is already made.</summary>
    public static void ButtonLabel(Button button, string text)
    {
        if (button.SceneObject.GetComponentInChildren<Text>() is { } label)
        {
            label.Value = text;
        }
    }

    /// <summary>An input field's text is its placeholder, shown while the field is empty.</summary>
    public static void Placeholder(InputField field, string key)
    {
        field.Placeholder = StringTranslator.GetString(key) ?? string.Empty;
    }
}
