using Qv.Toolkit.Rendering;

namespace Qv.Desktop.Rendering;

/// <summary>
/// Which window pixels a frame's later opaque fills paint over whole, so that a picture drawn pixel for pixel
/// (a large picture's copy) can leave them out: an opaque fill gives each pixel it wholly covers its own colour
/// whatever lay under it. A fill covers its rectangle less its rounded corners (the band across its full width
/// between the corners, and the band down its full height between them), shrunk to whole pixels and cut to the
/// clip in force when it is drawn. Keeps its lists from frame to frame, so a steady frame allocates nothing.
/// </summary>
public sealed class OpaqueCover
{
    private readonly List<(int Index, PixelRect Rect)> _covers = [];
    private readonly ClipStack _clips = new();
    private readonly List<int> _edges = [];
    private readonly List<(int Left, int Right)> _spans = [];

    /// <summary>The window pixels of the canvas: the clip a frame starts with, around everything it draws.</summary>
    public static PixelRect CanvasClip(CanvasTransform transform) => PixelRect.Round(transform.CanvasInWindow);

    /// <summary>Finds the covering fills of the frame's calls as the renderer will draw them.</summary>
    public void Prepare(ReadOnlySpan<DrawCommand> frame, CanvasTransform transform, PixelRect frameClip)
    {
        _covers.Clear();
        _clips.Reset(frameClip);
        for (var i = 0; i < frame.Length; i++)
        {
            ref readonly var command = ref frame[i];
            switch (command.Kind)
            {
                case DrawKind.PushClip:
                    _clips.Push(PixelRect.Round(transform.ToWindow(command.Rect)));
                    break;
                case DrawKind.PopClip:
                    _clips.Pop();
                    break;
                case DrawKind.FillRect when command.Color.A == 255:
                    var target = transform.ToWindow(command.Rect);
                    var radius = MathF.Max(0, command.Corner * transform.Scale);
                    Add(i, Inside(target.X, target.Y + radius, target.Right, target.Bottom - radius));
                    if (radius > 0)
                    {
                        Add(i, Inside(target.X + radius, target.Y, target.Right - radius, target.Bottom));
                    }

                    break;
            }
        }
    }

    /// <summary>
    /// Writes into <paramref name="pieces"/> the parts of <paramref name="place"/> that no fill after the call at
    /// <paramref name="index"/> covers, as rectangles in rows from the top.
    /// </summary>
    public void Uncovered(int index, PixelRect place, List<PixelRect> pieces)
    {
        pieces.Clear();
        _edges.Clear();
        _edges.Add(place.Y);
        _edges.Add(place.Bottom);
        foreach (var (at, rect) in _covers)
        {
            if (at > index && Overlap(rect, place) is { Width: > 0 } cut)
            {
                _edges.Add(cut.Y);
                _edges.Add(cut.Bottom);
            }
        }

        _edges.Sort();
        for (var e = 0; e + 1 < _edges.Count; e++)
        {
            var top = _edges[e];
            var bottom = _edges[e + 1];
            if (bottom <= top)
            {
                continue;
            }

            // Every cover that reaches into this row band spans it whole, since its edges are among the bands'.
            _spans.Clear();
            foreach (var (at, rect) in _covers)
            {
                if (at > index && rect.Y <= top && rect.Bottom >= bottom && Overlap(rect, place) is { Width: > 0 } cut)
                {
                    _spans.Add((cut.X, cut.Right));
                }
            }

            _spans.Sort();
            var x = place.X;
            foreach (var (left, right) in _spans)
            {
                if (left > x)
                {
                    pieces.Add(new PixelRect(x, top, left - x, bottom - top));
                }

                x = Math.Max(x, right);
            }

            if (x < place.Right)
            {
                pieces.Add(new PixelRect(x, top, place.Right - x, bottom - top));
            }
        }
    }

    private void Add(int index, PixelRect rect)
    {
        var clipped = rect.Intersect(_clips.Current);
        if (clipped is { Width: > 0, Height: > 0 })
        {
            _covers.Add((index, clipped));
        }
    }

    // The whole pixels inside the edges.
    private static PixelRect Inside(float left, float top, float right, float bottom)
    {
        var x = (int)MathF.Ceiling(left);
        var y = (int)MathF.Ceiling(top);
        return new PixelRect(x, y, Math.Max(0, (int)MathF.Floor(right) - x), Math.Max(0, (int)MathF.Floor(bottom) - y));
    }

    private static PixelRect Overlap(PixelRect rect, PixelRect place)
    {
        var cut = rect.Intersect(place);
        return cut.Height > 0 ? cut : default;
    }
}
