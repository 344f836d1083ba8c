using System.Runtime.InteropServices;
using Qv.Toolkit.Input;
using Raylib_cs;

namespace Qv.Desktop.Window;

/// <summary>The system clipboard through the window; only usable while the window is open.</summary>
public sealed unsafe class RaylibClipboard : IClipboard
{
    public string? GetText()
    {
        var text = Raylib.GetClipboardText();
        return text == null ? null : Marshal.PtrToStringUTF8((nint)text);
    }

    public void SetText(string text) => Raylib.SetClipboardText(text);
}
