using Qv.SpriteGen.Drawing;
using SkiaSharp;
using static Qv.SpriteGen.Drawing.Shapes;

namespace Qv.SpriteGen.Pictures;

/// <summary>
/// The program's icon, for the desktop's menu and the window: the game's diamond on a rounded tile of the tabs'
/// dark blue. Drawn afresh at every size the desktops ask for, so the small ones stay sharp; the glow and the
/// sparkle, which only blur at 16 and 24 pixels, come from 32 up.
/// </summary>
internal static class AppIcon
{
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>Writes "qv-N.png" for each size into the sink's folder.</summary>
    public static void Make(SpriteSink sink)
    {
        foreach (var size in Sizes)
        {
            sink.Make($"qv-{size}", size, size, canvas => Draw(canvas, size));
        }
    }

    private static void Draw(SKCanvas canvas, int size)
    {
        var s = (float)size;
        var inset = Math.Max(0.5f, s * 0.04f);
        var tile = new SKRect(inset, inset, s - inset, s - inset);
        using (var path = RoundRect(tile, s * 0.22f))
        {
            using var fill = Ink.Vertical(tile.Top, tile.Bottom, Palette.CardLight, Palette.Night);
            canvas.DrawPath(path, fill);
            using var edge = Ink.Stroke(Palette.Edge, Math.Max(1f, s * 0.02f));
            canvas.DrawPath(path, edge);
        }

        var large = size >= 32;
        Gem.Draw(canvas, P(s / 2, s * 0.46f), s * 0.34f, Palette.DeepTeal, Palette.Cyan, large ? 0.6f : 0f, sparkle: large);
    }
}
