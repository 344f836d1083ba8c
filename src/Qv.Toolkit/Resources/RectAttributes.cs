/*
 * Turns the optional layout attributes of an XML element into nullable values, then writes those
 * values to a rectangle. Parsing happens once, in Read, and the result isn't changed afterwards,
 * so one instance can be applied to many rectangles. An attribute that is absent stays null, and
 * Apply then skips its step. The order inside Apply matters: the preset lays down a base, and the
 * single attributes then replace parts of it.
 */
using System.Numerics;
using System.Xml.Linq;

namespace Qv.Toolkit.Resources;

/// <summary>
/// The rectangle attributes of <c>&lt;object&gt;</c> and <c>&lt;instance&gt;</c>: anchor preset, anchors, pivot, position,
/// size, stretch margins. Read once from the file; every copy gets them in the same order, as the file gives them.
/// </summary>
internal sealed class RectAttributes
{
    /// <summary>
    /// Has every value null, so applying it leaves a rectangle as it was.
    /// </summary>
    public static readonly RectAttributes None = new();

    /// <summary>
    /// Anchors are fractions of the parent with y growing downwards: "top" has y 0 and "bottom" has
    /// y 1.
    /// </summary>
    private (Vector2 Min, Vector2 Max, Vector2 Pivot, bool Stretch)? _preset;
    private Vector2? _anchorMin;
    private Vector2? _anchorMax;
    private Vector2? _pivot;
    private Vector2? _position;
    private Vector2? _size;
    private (float Left, float Top, float Right, float Bottom)? _stretch;

    /// <summary>
    /// A missing attribute casts to null, but an empty one does not: anchor="" reaches Preset and
    /// throws FormatException here, before any rectangle is touched.
    /// </summary>
    public static RectAttributes Read(XElement element)
    {
        var attributes = new RectAttributes();
        if ((string?)element.Attribute("anchor") is { } preset)
        {
            attributes._preset = Preset(preset);
        }

        if ((string?)element.Attribute("anchorMin") is { } anchorMin)
        {
            attributes._anchorMin = Vector(anchorMin);
        }

        if ((string?)element.Attribute("anchorMax") is { } anchorMax)
        {
            attributes._anchorMax = Vector(anchorMax);
        }

        if ((string?)element.Attribute("pivot") is { } pivot)
        {
            attributes._pivot = Vector(pivot);
        }

        if ((string?)element.Attribute("pos") is { } position)
        {
            attributes._position = Vector(position);
        }

        if ((string?)element.Attribute("size") is { } size)
        {
            attributes._size = Vector(size);
        }

        if ((string?)element.Attribute("stretch") is { } margins)
        {
            // The order is left, top, right, bottom: the numbers 10, 20, 30 and 40 give Left 10,
            // Top 20, Right 30 and Bottom 40.
            var m = ValueConverter.Floats(margins, 4);
            attributes._stretch = (m[0], m[1], m[2], m[3]);
        }

        return attributes;
    }

    public void Apply(RectTransform rect)
    {
        if (_preset is { } preset)
        {
            // Must come before the single attributes: "top-stretch" with a pivot of 0 and 0 first
            // sets the pivot to (0.5, 0), then to (0, 0).
            rect.AnchorMin = preset.Min;
            rect.AnchorMax = preset.Max;
            rect.Pivot = preset.Pivot;
            if (preset.Stretch)
            {
                // Clears any size the rectangle already had; a size attribute, applied further
                // down, still replaces this zero.
                rect.SizeDelta = Vector2.Zero;
            }
        }

        if (_anchorMin is { } anchorMin)
        {
            rect.AnchorMin = anchorMin;
        }

        if (_anchorMax is { } anchorMax)
        {
            rect.AnchorMax = anchorMax;
        }

        if (_pivot is { } pivot)
        {
            rect.Pivot = pivot;
        }

        if (_position is { } position)
        {
            rect.AnchoredPosition = position;
        }

        if (_size is { } size)
        {
            rect.SizeDelta = size;
        }

        if (_stretch is { } m)
        {
            // Comes last, so what it sets stands over the values written above.
            rect.Stretch(m.Left, m.Top, m.Right, m.Bottom);
        }
    }

    /// <summary>Anchor presets: the anchor point (and pivot) on the parent, or a stretch along one or both axes.</summary>
    private static (Vector2 Min, Vector2 Max, Vector2 Pivot, bool Stretch) Preset(string preset)
    {
        (Vector2 Min, Vector2 Max, Vector2 Pivot) value = preset switch
        {
            "top-left" => (new(0, 0), new(0, 0), new(0, 0)),
            "top" => (new(0.5f, 0), new(0.5f, 0), new(0.5f, 0)),
            "top-right" => (new(1, 0), new(1, 0), new(1, 0)),
            "left" => (new(0, 0.5f), new(0, 0.5f), new(0, 0.5f)),
            "center" => (new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f)),
            "right" => (new(1, 0.5f), new(1, 0.5f), new(1, 0.5f)),
            "bottom-left" => (new(0, 1), new(0, 1), new(0, 1)),
            "bottom" => (new(0.5f, 1), new(0.5f, 1), new(0.5f, 1)),
            "bottom-right" => (new(1, 1), new(1, 1), new(1, 1)),
            "top-stretch" => (new(0, 0), new(1, 0), new(0.5f, 0)),
            "bottom-stretch" => (new(0, 1), new(1, 1), new(0.5f, 1)),
            "middle-stretch" => (new(0, 0.5f), new(1, 0.5f), new(0.5f, 0.5f)),
            "left-stretch" => (new(0, 0), new(0, 1), new(0, 0.5f)),
            "right-stretch" => (new(1, 0), new(1, 1), new(1, 0.5f)),
            "stretch" => (new(0, 0), new(1, 1), new(0.5f, 0.5f)),
            _ => throw new FormatException($"Unknown anchor preset '{preset}'."),
        };
        // Only the exact name "stretch" gives true; "top-stretch" and the other one-axis presets
        // give false, so Apply keeps their size.
        return (value.Min, value.Max, value.Pivot, preset == "stretch");
    }

    private static Vector2 Vector(string text)
    {
        var parts = ValueConverter.Floats(text, 2);
        return new Vector2(parts[0], parts[1]);
    }
}
