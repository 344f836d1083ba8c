using Qv.Toolkit.Input;

namespace Qv.Client.Tests.TestSupport;

/// <summary>A clipboard that holds its text in memory, for scenes without a window.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string? _text;

    public string? GetText() => _text;

    public void SetText(string text) => _text = text;
}
