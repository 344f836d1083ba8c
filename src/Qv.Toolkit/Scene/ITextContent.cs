namespace Qv.Toolkit;

/// <summary>A component that shows a text: what the player reads on it (a label's value, a field's text).</summary>
public interface ITextContent
{
    string? Content { get; }
}
