using Qv.Toolkit.Widgets;
using Qv.Translations;

namespace Qv.Game.UI;

/// <summary>
/// Fills one element of a display with the translator's text for a key. A missing key leaves the element as it
/// is (the translator logs it).
/// </summary>
internal static class Translate
{
    public static void Text(Text text, string key, string suffix = "")
    {
        if (StringTranslator.GetString(key) is { } value)
        {
            text.Value = value + suffix;
        }
    }

    /// <summary>A button's text is the text element inside it.</summary>
    public static void Button(Button button, string key, string suffix = "")
    {
        if (button.SceneObject.GetComponentInChildren<Text>() is { } label)
        {
            Text(label, key, suffix);
        }
    }

    /// <summary>An input field's text is its placeholder, shown while the field is empty.</summary>
    public static void Placeholder(InputField field, string key)
    {
        if (StringTranslator.GetString(key) is { } value)
        {
            field.Placeholder = value;
        }
    }
}
