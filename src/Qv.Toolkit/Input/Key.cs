namespace Qv.Toolkit.Input;

/// <summary>The keys the toolkit itself acts on; a backend maps its own key codes onto these.</summary>
public enum Key
{
    None,
    Tab,
    Enter,
    Escape,
    Backspace,
    Delete,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    PageUp,
    PageDown,
    Space,
    A,
    C,
    V,
    X,
}
