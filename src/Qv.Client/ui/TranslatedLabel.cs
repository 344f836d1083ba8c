using Qv.Toolkit;
using Qv.Toolkit.Widgets;

namespace Qv.Game.UI;

/// <summary>
/// A fixed label of a screen file (a title, a caption, a field's placeholder) whose text comes from the translator
/// by key, filled once when it is created, like the displays' own texts.
/// </summary>
public sealed class TranslatedLabel : Component
{
    /// <summary>The lookup name, without the language prefix ("LoginDisplay-title").</summary>
    public string Key { get; set; } = string.Empty;

    protected override void Awake()
    {
        if (Key.Length == 0)
        {
            return;
        }

        if (GetComponent<InputField>() is { } field)
        {
            Translate.Placeholder(field, Key);
        }
        else if (GetComponent<Text>() is { } text)
        {
            Translate.Text(text, Key);
        }
    }
}
