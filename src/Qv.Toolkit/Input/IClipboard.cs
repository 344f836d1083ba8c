namespace Qv.Toolkit.Input;

/// <summary>The system clipboard, as the platform offers it.</summary>
public interface IClipboard
{
    string? GetText();

    void SetText(string text);
}
