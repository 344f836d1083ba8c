/*
 * Holds a colour as four bytes compared by value; every operation returns a new value, so the
 * shared constants stay unchanged.
 */
namespace Qv.Toolkit.Rendering;

/// <summary>An 8-bit-per-channel colour, straight (not premultiplied) alpha.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color32 White = new(255, 255, 255);
    public static readonly Color32 Black = new(0, 0, 0);
    public static readonly Color32 Transparent = new(0, 0, 0, 0);

    public Color32 WithAlpha(byte alpha) => new(R, G, B, alpha);

    /// <summary>Multiplies two colours channel by channel, as a tint does.</summary>
    public Color32 Multiply(Color32 other) =>
        new((byte)(R * other.R / 255), (byte)(G * other.G / 255), (byte)(B * other.B / 255), (byte)(A * other.A / 255));

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA"; returns false on anything else.</summary>
    public static bool TryParseHex(ReadOnlySpan<char> text, out Color32 color)
    {
        color = default;
        // The length includes the leading '#', so at most eight digits reach the parser and the
        // number cannot overflow 32 bits.
        if (text.Length is not (7 or 9) || text[0] != '#')
        {
            return false;
        }

        if (!uint.TryParse(text[1..], System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out var value))
        {
            return false;
        }

        // Each cast keeps only the low eight bits: "#FF8000" shifts to 0xFF, 0xFF80 and 0xFF8000,
        // giving 255, 128, 0 with alpha defaulting to 255. In the longer form alpha takes the
        // lowest byte, moving the others up by eight bits.
        color = text.Length == 7
            ? new Color32((byte)(value >> 16), (byte)(value >> 8), (byte)value)
            : new Color32((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
        return true;
    }
}
