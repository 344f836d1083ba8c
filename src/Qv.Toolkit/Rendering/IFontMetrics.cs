namespace Qv.Toolkit.Rendering;

/// <summary>Measures text for layout; the window backend measures with its real fonts.</summary>
public interface IFontMetrics
{
    float MeasureWidth(ReadOnlySpan<char> text, float size, bool bold);

    /// <summary>Distance between two baselines for the given font size.</summary>
    float LineHeight(float size);
}
