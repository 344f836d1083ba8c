namespace Qv.Toolkit.Rendering;

/// <summary>
/// Font metrics for runs without a window: every character is a fixed fraction of the font size wide,
/// bold ones a little wider. Deterministic, so headless layouts are the same on every machine.
/// </summary>
public sealed class FixedWidthFontMetrics : IFontMetrics
{
    public static readonly FixedWidthFontMetrics Instance = new();

    public float MeasureWidth(ReadOnlySpan<char> text, float size, bool bold) => text.Length * size * (bold ? 0.6f : 0.55f);

    public float LineHeight(float size) => size * 1.25f;
}
