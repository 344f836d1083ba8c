/*
 * Turns the rectangle attributes of a template element into values on a RectTransform. Apply reads
 * them in a fixed order, from the broad preset to the single values, so a later attribute replaces
 * what an earlier one wrote. An absent attribute writes nothing, which lets an instance element
 * change only part of the rectangle its copied root already has. Text becomes numbers through
 * ValueConverter.Floats.
 */
using System.Numerics;
using System.Xml.Linq;

namespace Qv.Toolkit.Resources;

/// <summary>The rectangle attributes of <c>&lt;object&gt;</c> and <c>&lt;instance&gt;</c>: anchor preset, anchors, pivot, position, size, stretch margins.</summary>
internal static class RectAttributes
{
    public static void Apply(RectTransform rect, XElement element)
    {
        // The preset goes first so that single attributes can refine it: anchor="top" with
        // pivot="0,0" keeps both anchors at (0.5, 0) but ends with pivot (0, 0).
        if ((string?)element.Attribute("anchor") is { } preset)
        {
            ApplyPreset(rect, preset);
        }

        if ((string?)element.Attribute("anchorMin") is { } anchorMin)
        {
            rect.AnchorMin = Vector(anchorMin);
        }

        if ((string?)element.Attribute("anchorMax") is { } anchorMax)
        {
            rect.AnchorMax = Vector(anchorMax);
        }

        if ((string?)element.Attribute("pivot") is { } pivot)
        {
            rect.Pivot = Vector(pivot);
        }

        if ((string?)element.Attribute("pos") is { } position)
        {
            rect.AnchoredPosition = Vector(position);
        }

        if ((string?)element.Attribute("size") is { } size)
        {
            rect.SizeDelta = Vector(size);
        }

        // Runs last, so whatever Stretch writes wins over the anchors, position and size set
        // above.
        if ((string?)element.Attribute("stretch") is { } margins)
        {
            var m = ValueConverter.Floats(margins, 4);
            rect.Stretch(m[0], m[1], m[2], m[3]);
        }
    }

    /// <summary>Anchor presets: the anchor point (and pivot) on the parent, or a stretch along one or both axes.</summary>
    private static void ApplyPreset(RectTransform rect, string preset)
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
        // Reached only for a known preset, spelled in exact lower case; an unknown one throws
        // before the rectangle is touched, and TemplateLoader.BuildBound rethrows that
        // FormatException as a TemplateException.
        rect.AnchorMin = value.Min;
        rect.AnchorMax = value.Max;
        rect.Pivot = value.Pivot;
        // Only the full stretch clears the size; "top-stretch" and the other one-axis presets
        // leave SizeDelta as it was. A size attribute is applied afterwards and still counts.
        if (preset == "stretch")
        {
            rect.SizeDelta = Vector2.Zero;
        }
    }

    private static Vector2 Vector(string text)
    {
        var parts = ValueConverter.Floats(text, 2);
        return new Vector2(parts[0], parts[1]);
    }
}
