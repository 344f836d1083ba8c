namespace Qv.Desktop.Rendering;

/// <summary>
/// Nested clip rectangles in window pixels. Each pushed rectangle is cut down to the one enclosing it, so the
/// top is always the area drawing may touch. The bottom entry is the frame's own clip (the canvas).
/// </summary>
public sealed class ClipStack
{
    private PixelRect[] _items = new PixelRect[16];

    public int Depth { get; private set; }

    public PixelRect Current => Depth > 0 ? _items[Depth - 1] : default;

    /// <summary>Empties the stack and starts it with the frame's own clip.</summary>
    public void Reset(PixelRect frame)
    {
        Depth = 0;
        Push(frame);
    }

    /// <summary>Pushes the rectangle as cut down by the current clip and returns what is now in force.</summary>
    public PixelRect Push(PixelRect rect)
    {
        var clipped = Depth > 0 ? rect.Intersect(_items[Depth - 1]) : rect;
        if (Depth == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        _items[Depth++] = clipped;
        return clipped;
    }

    /// <summary>Pops one clip; the frame's own clip stays. Returns false for an unbalanced pop.</summary>
    public bool Pop()
    {
        if (Depth <= 1)
        {
            return false;
        }

        Depth--;
        return true;
    }
}
