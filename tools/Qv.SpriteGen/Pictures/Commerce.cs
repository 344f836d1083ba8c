/*
 * Paints the shop's buttons and diamonds, using the same drawing code for both states of each and
 * changing only colours, glow and sparkle. Make gives the sink one callback per picture; Button
 * stacks its layers from shadow up to edge, so their order must be kept.
 */
using Qv.SpriteGen.Drawing;
using SkiaSharp;
using static Qv.SpriteGen.Drawing.Shapes;

namespace Qv.SpriteGen.Pictures;

/// <summary>The shop's buy buttons and diamond icons, each in an active and an inactive look.</summary>
internal static class Commerce
{
    public const int ButtonWidth = 300, ButtonHeight = 100;

    public static void Make(SpriteSink sink)
    {
        sink.Make("buttons/btn_buy_narrow", ButtonWidth, ButtonHeight, c => Button(c, Palette.GreenLight, Palette.Green, Palette.GreenDark, 1f));
        sink.Make("buttons/btn_buy_narrow_inactive", ButtonWidth, ButtonHeight,
            c => Button(c, new SKColor(120, 128, 146), new SKColor(78, 86, 104), new SKColor(48, 54, 70), 0f));
        sink.Make("diamonds/Icon_diamond_size_medium", 128, 128, c => Gem.Draw(c, P(64, 62), 54, Palette.DeepTeal, Palette.Cyan, 0.8f));
        // The same centre and size as the active diamond, so that swapping the two pictures does
        // not shift the icon.
        sink.Make("diamonds/inactive-diamond", 128, 128,
            c => Gem.Draw(c, P(64, 62), 54, new SKColor(46, 52, 66), new SKColor(140, 148, 166), 0f, sparkle: false));
    }

    /// <summary>A pill with a bevelled face, a glossy top and a dark lip; the label is drawn over it by the card.</summary>
    private static void Button(SKCanvas canvas, SKColor light, SKColor mid, SKColor dark, float glow)
    {
        // Spans (8, 8) to (292, 90). The margins leave room for the soft shadow and halo, and for
        // the lip and shadow that reach 4 and 5 pixels lower.
        var body = new SKRect(8, 8, ButtonWidth - 8, ButtonHeight - 10);
        const float radius = 26;

        using (var shadow = Ink.Glow(SKColors.Black.A(0.5f), 4))
        {
            canvas.DrawRoundRect(new SKRect(body.Left, body.Top + 5, body.Right, body.Bottom + 5), radius, radius, shadow);
        }
        // The inactive button passes 0 and gets no halo.
        if (glow > 0)
        {
            using var halo = Ink.Glow(mid.A(0.35f * glow), 6);
            canvas.DrawRoundRect(body, radius, radius, halo);
        }
        using (var lip = Ink.Fill(dark))
        {
            // The same shape as the face but 4 pixels lower; the face then covers all but a dark
            // strip along the bottom.
            canvas.DrawRoundRect(new SKRect(body.Left, body.Top + 4, body.Right, body.Bottom + 4), radius, radius, lip);
        }
        using (var face = Ink.Vertical(body.Top, body.Bottom, light, mid, mid.Mix(dark, 0.5f)))
        {
            canvas.DrawRoundRect(body, radius, radius, face);
        }
        using (var gloss = Ink.Vertical(body.Top, body.MidY, SKColors.White.A(0.35f), SKColors.White.A(0.02f)))
        {
            // Inset by 8 pixels at the sides with the corner radius cut by the same 8, so the
            // curve follows the body's. It ends at the middle, y 49.
            var top = new SKRect(body.Left + 8, body.Top + 4, body.Right - 8, body.MidY);
            canvas.DrawRoundRect(top, radius - 8, radius - 8, gloss);
        }
        using (var edge = Ink.Stroke(light.Mix(SKColors.White, 0.4f).A(0.8f), 2f))
        {
            canvas.DrawRoundRect(body, radius, radius, edge);
        }
    }
}
