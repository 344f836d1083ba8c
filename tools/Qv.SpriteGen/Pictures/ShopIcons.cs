using Qv.SpriteGen.Drawing;
using SkiaSharp;

namespace Qv.SpriteGen.Pictures;

/// <summary>The shop's own small icons, 128 × 128 in the light line style of the other icons.</summary>
internal static class ShopIcons
{
    public const int Size = 128;

    public static void Make(SpriteSink sink) => sink.Make("icons/units-list", Size, Size, UnitsList);

    /// <summary>A list of names: three bullets with their lines.</summary>
    private static void UnitsList(SKCanvas canvas)
    {
        using var bullet = Ink.Fill(Palette.Cyan);
        using var line = Ink.Stroke(Palette.Text, 11);
        for (var row = 0; row < 3; row++)
        {
            var y = 34 + row * 30;
            canvas.DrawCircle(26, y, 9, bullet);
            canvas.DrawLine(48, y, 108, y, line);
        }
    }
}
