namespace Qv.Toolkit.Input;

/// <summary>A widget that can hold the keyboard focus (fields, buttons).</summary>
public interface IFocusable
{
    /// <summary>False while the widget cannot take focus (not pressable, say).</summary>
    bool CanFocus { get; }

    void OnFocus();

    void OnBlur();

    /// <summary>A typed character; only the focused widget receives them.</summary>
    void OnTextInput(char character);

    /// <summary>A key press; returns true when the widget used it, so it goes no further.</summary>
    bool OnKey(KeyPress key);
}
