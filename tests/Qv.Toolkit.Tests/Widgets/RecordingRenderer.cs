using System.Numerics;
using Qv.Toolkit.Rendering;

namespace Qv.Toolkit.Tests.Widgets;

/// <summary>A renderer that writes down what it was asked to draw, measuring like the headless metrics.</summary>
internal sealed class RecordingRenderer : IRenderer
{
    /// <summary>
    /// Each entry is already cut to the ones beneath it, so the top alone is the area in force.
    /// </summary>
    private readonly Stack<RectF> _clips = new();

    public List<string> Calls { get; } = [];

    /// <summary>The fills that cover some of the clip in force, and the texts: what a screen would show.</summary>
    public List<string> Visible { get; } = [];

    /// <summary>Off, the renderer only counts calls, so that allocation checks measure the scene alone.</summary>
    public bool Recording { get; set; } = true;

    /// <summary>
    /// Counts drawing and clip calls but not measuring, and Clear does not reset it.
    /// </summary>
    public int CallCount { get; private set; }

    public List<(string Text, Vector2 Position, float Size, bool Bold, Color32 Color)> Texts { get; } = [];

    public RectF? CurrentClip => _clips.Count > 0 ? _clips.Peek() : null;

    /// <summary>How much wider than the headless metrics it measures text: another font.</summary>
    public float WidthScale { get; init; } = 1;

    public float MeasureWidth(ReadOnlySpan<char> text, float size, bool bold) => FixedWidthFontMetrics.Instance.MeasureWidth(text, size, bold) * WidthScale;

    public float LineHeight(float size) => FixedWidthFontMetrics.Instance.LineHeight(size);

    public void FillRect(RectF rect, Color32 color, float cornerRadius = 0)
    {
        if (Count())
        {
            Calls.Add($"fill {R(rect)} {color.R},{color.G},{color.B},{color.A} r{cornerRadius}");
            // With no clip in force every fill counts as visible.
            if (CurrentClip is not { } clip || clip.Overlaps(rect))
            {
                Visible.Add(Calls[^1]);
            }
        }
    }

    public void DrawRectOutline(RectF rect, Color32 color, float thickness, float cornerRadius = 0)
    {
        if (Count())
        {
            Calls.Add($"outline {R(rect)}");
        }
    }

    public void DrawPicture(Picture picture, RectF rect, Color32 tint)
    {
        if (Count())
        {
            Calls.Add($"picture {picture.Name} {R(rect)} {tint.R},{tint.G},{tint.B},{tint.A}");
        }
    }

    public void DrawPictureRadial(Picture picture, RectF rect, Color32 tint, float fill)
    {
        if (Count())
        {
            Calls.Add(FormattableString.Invariant($"radial {picture.Name} {fill}"));
        }
    }

    public void DrawText(string text, Vector2 position, float size, bool bold, Color32 color)
    {
        CallCount++;
        if (Recording)
        {
            Calls.Add($"text {text}");
            Visible.Add(Calls[^1]);
            Texts.Add((text, position, size, bold, color));
        }
    }

    public void PushClip(RectF rect)
    {
        // The stack is kept up even when recording is off, so that CurrentClip stays right. The
        // recorded line shows the rectangle as asked for, not the cut one.
        _clips.Push(CurrentClip is { } outer ? outer.Intersect(rect) : rect);
        if (Count())
        {
            Calls.Add($"clip {R(rect)}");
        }
    }

    public void PopClip()
    {
        // Popping an empty stack throws, so an unmatched PopClip fails the test.
        _clips.Pop();
        if (Count())
        {
            Calls.Add("unclip");
        }
    }

    /// <summary>
    /// Callers build their strings only when this returns true, which keeps a renderer with
    /// recording off from allocating.
    /// </summary>
    private bool Count()
    {
        CallCount++;
        return Recording;
    }

    /// <summary>
    /// Invariant formatting keeps the decimal point the same whatever the culture of the machine.
    /// </summary>
    private static string R(RectF r) => FormattableString.Invariant($"{r.X},{r.Y},{r.Width},{r.Height}");

    public void Clear()
    {
        Calls.Clear();
        Texts.Clear();
        Visible.Clear();
    }
}
