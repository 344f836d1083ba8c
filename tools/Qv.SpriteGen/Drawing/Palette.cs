/*
 * Holds the shared colours and two helpers that derive others from them, so drawing code can write
 * chains such as a blend followed by an alpha. A replaces the alpha instead of scaling the
 * existing one. Mix blends alpha along with the other channels and expects t between 0 and 1:
 * Night and Card at 0.5 give (22, 26, 36).
 */
using SkiaSharp;

namespace Qv.SpriteGen.Drawing;

/// <summary>The game's colours: the dark blue of the tabs and cards, light text, and the accents.</summary>
internal static class Palette
{
    /// <summary>
    /// The three-argument constructor makes each of these colours opaque; transparency is added
    /// where a colour is used. The contact sheet uses Night as its background and Card behind each
    /// thumbnail.
    /// </summary>
    public static readonly SKColor Night = new(17, 20, 27);
    public static readonly SKColor Card = new(27, 32, 44);
    public static readonly SKColor CardLight = new(40, 47, 64);
    public static readonly SKColor Edge = new(62, 72, 96);
    public static readonly SKColor Text = new(236, 241, 250);
    public static readonly SKColor TextDim = new(150, 160, 182);
    public static readonly SKColor Steel = new(112, 124, 150);
    public static readonly SKColor SteelLight = new(178, 188, 210);
    public static readonly SKColor SteelDark = new(52, 60, 80);

    public static readonly SKColor Cyan = new(64, 224, 240);
    public static readonly SKColor Teal = new(22, 168, 170);
    public static readonly SKColor DeepTeal = new(10, 92, 110);
    public static readonly SKColor Ice = new(196, 250, 255);
    /// <summary>
    /// Dark and light variants are constants of their own, not computed, so changing Gold leaves
    /// GoldDark and GoldLight as they are.
    /// </summary>
    public static readonly SKColor Gold = new(255, 196, 54);
    public static readonly SKColor GoldDark = new(184, 112, 18);
    public static readonly SKColor GoldLight = new(255, 234, 150);
    public static readonly SKColor Green = new(52, 200, 108);
    public static readonly SKColor GreenDark = new(20, 120, 64);
    public static readonly SKColor GreenLight = new(140, 240, 170);
    public static readonly SKColor Red = new(232, 72, 78);
    public static readonly SKColor RedDark = new(150, 30, 40);
    public static readonly SKColor Violet = new(150, 110, 250);
    public static readonly SKColor Azure = new(70, 150, 255);
    public static readonly SKColor Amber = new(255, 150, 40);

    /// <summary>The colour <paramref name="c"/> with alpha <paramref name="alpha"/> (0..1).</summary>
    public static SKColor A(this SKColor c, float alpha) => c.WithAlpha((byte)Math.Clamp(MathF.Round(alpha * 255), 0, 255));

    /// <summary>Linear blend from <paramref name="a"/> (t = 0) to <paramref name="b"/> (t = 1).</summary>
    public static SKColor Mix(this SKColor a, SKColor b, float t) => new(
        (byte)MathF.Round(a.Red + (b.Red - a.Red) * t),
        (byte)MathF.Round(a.Green + (b.Green - a.Green) * t),
        (byte)MathF.Round(a.Blue + (b.Blue - a.Blue) * t),
        (byte)MathF.Round(a.Alpha + (b.Alpha - a.Alpha) * t));
}
