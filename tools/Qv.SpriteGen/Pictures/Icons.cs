/*
 * Paints the 128-square icons and hands each to the sink under its path. Single-outline shapes
 * come from builder methods that return a fresh Glyph; Plain, Highlighted or Light calls the
 * builder, draws the outline and disposes it. Arrow, Premium, AutoMining and SignInMark need
 * several colours of their own, so they paint the canvas directly. In the builders the order of
 * steps matters: a cut takes away what has been added so far, and pieces added later can stand in
 * the hole.
 */
using Qv.SpriteGen.Drawing;
using SkiaSharp;
using static Qv.SpriteGen.Drawing.Shapes;

namespace Qv.SpriteGen.Pictures;

/// <summary>
/// The bottom menu's icons, plain under menu/ and highlighted (glowing cyan) under bottom/ with the same file
/// name, the vault's direction arrows and the small icons the screens use. All 128 × 128.
/// </summary>
internal static class Icons
{
    public const int Size = 128;

    /// <summary>
    /// Each entry yields two sprites, one in menu/ and one in bottom/, under the same name. The
    /// shapes are kept as functions because each painter disposes the glyph it draws, so the second
    /// one needs a new glyph.
    /// </summary>
    private static readonly (string Name, Func<Glyph> Shape)[] Menu =
    [
        ("icon_storage", Hangar),
        ("icon_valut", Safe),
        ("icon_structure", Tree),
        ("icon_account", Person),
    ];

    public static void Make(SpriteSink sink)
    {
        foreach (var (name, shape) in Menu)
        {
            sink.Make("menu/" + name, Size, Size, c => Plain(c, shape));
            sink.Make("bottom/" + name, Size, Size, c => Highlighted(c, shape));
        }

        sink.Make("valut/icon_arrow_send", Size, Size, c => Arrow(c, outgoing: true, new SKColor(40, 230, 90)));
        sink.Make("valut/icon_arrow_receive", Size, Size, c => Arrow(c, outgoing: false, new SKColor(255, 226, 30)));

        sink.Make("icons/back", Size, Size, c => Light(c, Back));
        sink.Make("icons/close", Size, Size, c => Light(c, Close));
        sink.Make("icons/copy", Size, Size, c => Light(c, Copy));
        sink.Make("icons/clock", Size, Size, c => Light(c, Clock));
        sink.Make("icons/user", Size, Size, c => Light(c, RingedPerson));
        sink.Make("icons/premium", Size, Size, Premium);
        sink.Make("icons/google", Size, Size, SignInMark);
        sink.Make("icons/spinner", Size, Size, c => Light(c, Ring));
        sink.Make("icons/trash", Size, Size, c => Light(c, Trash));
        sink.Make("icons/more", Size, Size, c => Light(c, More));
        sink.Make("icons/plus", Size, Size, c => Light(c, Plus));
        sink.Make("icons/automining", Size, Size, AutoMining);
    }

    private static void Plain(SKCanvas canvas, Func<Glyph> shape)
    {
        using var glyph = shape();
        Shadowed(canvas, glyph.Shape, new SKColor(176, 186, 206), new SKColor(118, 128, 150));
    }

    /// <summary>
    /// Works from back to front: a disc of light that fades to nothing at its own edge, a blurred
    /// copy of the outline, then the sharp fill. Drawn in another order, the halo would veil the
    /// icon.
    /// </summary>
    private static void Highlighted(SKCanvas canvas, Func<Glyph> shape)
    {
        using var glyph = shape();
        using (var aura = Ink.Radial(P(64, 64), 62, Palette.Cyan.A(0.28f), Palette.Cyan.A(0f)))
        {
            canvas.DrawCircle(64, 64, 62, aura);
        }
        using (var halo = Ink.Glow(Palette.Cyan.A(0.9f), 6))
        {
            canvas.DrawPath(glyph.Shape, halo);
        }
        using var fill = Ink.Vertical(14, 114, SKColors.White, Palette.Ice, Palette.Cyan);
        canvas.DrawPath(glyph.Shape, fill);
    }

    /// <summary>A near-white icon with a soft shadow, ready to be tinted by the screen.</summary>
    private static void Light(SKCanvas canvas, Func<Glyph> shape)
    {
        using var glyph = shape();
        Shadowed(canvas, glyph.Shape, SKColors.White, Palette.Text.Mix(Palette.SteelLight, 0.5f));
    }

    private static void Shadowed(SKCanvas canvas, SKPath shape, SKColor top, SKColor bottom)
    {
        using (var shadow = Ink.Glow(SKColors.Black.A(0.55f), 3))
        {
            // Only the shadow is moved down. Restore has to come before the fill, or the icon
            // would sink by the same 3 units and hide its shadow.
            canvas.Save();
            canvas.Translate(0, 3);
            canvas.DrawPath(shape, shadow);
            canvas.Restore();
        }
        // The gradient is tied to y 14 to 114 and not to the shape's bounds, so icons of different
        // heights share one light: at y 64 each has the even mix of top and bottom.
        using var fill = Ink.Vertical(14, 114, top, bottom);
        canvas.DrawPath(shape, fill);
    }

    private static Glyph Trash()
    {
        var g = new Glyph();
        g.Add(RoundRect(new SKRect(20, 28, 108, 40), 5));
        g.Add(RoundRect(new SKRect(50, 16, 78, 30), 5));
        // The handle's hole ends at y 28, just where the lid begins, so this cut leaves the lid
        // whole although it was added earlier.
        g.Cut(RoundRect(new SKRect(57, 22, 71, 28), 2));
        using (var b = new SKPathBuilder())
        {
            // The bin starts at y 46 and the lid ends at 40, which leaves a clear gap of 6. It
            // narrows from 72 wide at the top to 56 at the foot.
            b.MoveTo(28, 46);
            b.LineTo(100, 46);
            b.LineTo(92, 112);
            b.LineTo(36, 112);
            b.Close();
            g.Add(b.Detach());
        }
        foreach (var x in new[] { 50f, 64f, 78f })
        {
            // Cut needs an area, so each line is first widened into a strip 6 across.
            g.Cut(Glyph.Polyline(P(x, 58), P(x, 100)).StrokeToFill(6));
        }
        return g;
    }

    private static Glyph More()
    {
        var g = new Glyph();
        // Dots of radius 12 set 36 apart leave 12 between neighbours and 16 to the canvas edge on
        // both sides.
        foreach (var x in new[] { 28f, 64f, 100f })
        {
            g.Add(Circle(x, 64, 12));
        }
        return g;
    }

    private static Glyph Plus() => new Glyph().Line(64, 22, 64, 106, 16).Line(22, 64, 106, 64, 16);

    /// <summary>The auto-mining mark: a gold disc with two arrows chasing each other round.</summary>
    private static void AutoMining(SKCanvas canvas)
    {
        using (var shadow = Ink.Glow(SKColors.Black.A(0.5f), 4))
        {
            canvas.DrawCircle(64, 67, 56, shadow);
        }
        using (var disc = Ink.Radial(P(50, 40), 80, Palette.GoldLight, Palette.Gold, Palette.GoldDark))
        {
            canvas.DrawCircle(64, 64, 56, disc);
        }
        using var g = new Glyph();
        using (var b = new SKPathBuilder())
        {
            // Skia counts angles clockwise from three o'clock. This arc runs from 200° to 330° and
            // the next from 20° to 150°, which leaves two gaps of 50° for the arrow heads.
            b.AddArc(new SKRect(30, 30, 98, 98), 200, 130);
            g.Stroke(b.Detach(), 10, SKStrokeCap.Butt);
        }
        using (var b = new SKPathBuilder())
        {
            b.AddArc(new SKRect(30, 30, 98, 98), 20, 130);
            g.Stroke(b.Detach(), 10, SKStrokeCap.Butt);
        }
        // Arrow heads at the leading end of each arc.
        g.Add(Poly(P(84, 22), P(104, 44), P(76, 48)));
        // This head is the first one turned half round (64, 64): (84, 22) becomes (128 - 84, 128 -
        // 22) = (44, 106). If one is moved, the other must be moved to match.
        g.Add(Poly(P(44, 106), P(24, 84), P(52, 80)));
        using var ink = Ink.Fill(new SKColor(60, 36, 6));
        canvas.DrawPath(g.Shape, ink);
    }

    /// <summary>A plain ring: the activity mark sweeps a part of it.</summary>
    private static Glyph Ring()
    {
        // The band lies between radii 38 and 54 and is centred on the canvas, so a part swept
        // about the middle has the same width at any angle.
        var g = new Glyph();
        g.Add(Circle(64, 64, 54));
        g.Cut(Circle(64, 64, 38));
        return g;
    }

    private static Glyph Hangar()
    {
        var g = new Glyph();
        using (var b = new SKPathBuilder())
        {
            b.MoveTo(14, 106);
            b.LineTo(14, 62);
            b.CubicTo(14, 34, 40, 20, 64, 20);
            b.CubicTo(88, 20, 114, 34, 114, 62);
            b.LineTo(114, 106);
            b.Close();
            g.Add(b.Detach());
        }
        // The doorway is cut before the slats go in, as a later cut would remove them. It runs to
        // y 110, past the wall's foot at 106, so no sliver of wall is left below it.
        g.Cut(new SKPathBuilder().Apply(b => b.AddRoundRect(new SKRect(38, 58, 90, 110), 4, 4)));
        // Door slats, the top ones raised.
        for (var y = 66f; y <= 90; y += 12)
        {
            // y takes the values 66, 78 and 90. Each slat is 7 high, so 5 of opening shows between
            // them, and 4 at either side.
            g.Add(RoundRect(new SKRect(42, y, 86, y + 7), 2));
        }
        // The floor bar comes after the doorway cut, so that it closes the open foot instead of
        // being cut through.
        g.Add(RoundRect(new SKRect(8, 104, 120, 112), 3));
        // Roof ribs.
        g.Cut(Glyph.Polyline(P(30, 44), P(98, 44)).StrokeToFill(3));
        return g;
    }

    private static Glyph Safe()
    {
        var g = new Glyph();
        // Adds and cuts alternate from the outside in: a frame 10 wide, a gap of 6, then the door
        // panel.
        g.Add(RoundRect(new SKRect(16, 16, 112, 106), 14));
        g.Cut(RoundRect(new SKRect(26, 26, 102, 96), 8));
        g.Add(RoundRect(new SKRect(32, 32, 96, 90), 6));
        // The dial is cut from the panel the same way: a groove between radii 20 and 13, and a
        // hole of radius 5 in the disc that is left.
        g.Cut(Circle(64, 61, 20));
        g.Add(Circle(64, 61, 13));
        g.Cut(Circle(64, 61, 5));
        for (var i = 0; i < 4; i++)
        {
            // The added eighth of a turn sets the slots on the diagonals, at 45°, 135°, 225° and
            // 315°. They start at radius 15 and cross the groove to end in the panel at 26.
            var a = i * MathF.PI / 2 + MathF.PI / 4;
            g.Cut(Glyph.Polyline(P(64 + 15 * MathF.Cos(a), 61 + 15 * MathF.Sin(a)), P(64 + 26 * MathF.Cos(a), 61 + 26 * MathF.Sin(a))).StrokeToFill(4));
        }
        g.Cut(RoundRect(new SKRect(86, 50, 92, 72), 3));
        // The feet begin 2 units above the bottom of the body at y 106, so they join it without a
        // seam.
        g.Add(RoundRect(new SKRect(24, 104, 40, 114), 3));
        g.Add(RoundRect(new SKRect(88, 104, 104, 114), 3));
        return g;
    }

    private static Glyph Tree()
    {
        var g = new Glyph();
        // The connectors run on under the circles so that no gap shows: the lower lines go down to
        // y 88, while the circles there already start at 83.
        g.Stroke(Glyph.Polyline(P(64, 34), P(64, 62)), 7);
        g.Stroke(Glyph.Polyline(P(26, 88), P(26, 66), P(102, 66), P(102, 88)), 7);
        g.Line(64, 62, 64, 88, 7);
        g.Add(Circle(64, 28, 16));
        foreach (var x in new[] { 26f, 64f, 102f })
        {
            g.Add(Circle(x, 96, 13));
        }
        // The hole reaches down to y 34, where the stem begins. Cutting it last clears anything
        // the stem's end puts inside it.
        g.Cut(Circle(64, 28, 6));
        return g;
    }

    private static Glyph Person()
    {
        var g = new Glyph();
        g.Add(Circle(64, 40, 22));
        using var b = new SKPathBuilder();
        b.MoveTo(18, 112);
        b.CubicTo(18, 82, 38, 68, 64, 68);
        b.CubicTo(90, 68, 110, 82, 110, 112);
        b.Close();
        g.Add(b.Detach());
        // The strip covers y 63.5 to 68.5. It misses the head, which ends at 62, and trims the
        // shoulders, which peak at 68, so the neck gap has a flat lower edge.
        g.Cut(Glyph.Polyline(P(20, 66), P(108, 66)).StrokeToFill(5));
        return g;
    }

    private static Glyph RingedPerson()
    {
        var g = new Glyph();
        g.Add(Circle(64, 64, 52));
        g.Cut(Circle(64, 64, 45));
        g.Add(Circle(64, 48, 17));
        using var b = new SKPathBuilder();
        // The shoulders' corners lie about 49.5 from the centre, within the ring's 45 to 52, so
        // the figure grows out of the ring and does not float inside it.
        b.MoveTo(30, 100);
        b.CubicTo(34, 80, 48, 72, 64, 72);
        b.CubicTo(80, 72, 94, 80, 98, 100);
        b.CubicTo(90, 108, 78, 112, 64, 112);
        b.CubicTo(50, 112, 38, 108, 30, 100);
        b.Close();
        g.Add(b.Detach());
        return g;
    }

    /// <summary>
    /// A single polyline makes the two strokes meet in a proper join at the tip (38, 64).
    /// </summary>
    private static Glyph Back() => new Glyph().Stroke(Glyph.Polyline(P(80, 22), P(38, 64), P(80, 106)), 14);

    private static Glyph Close() => new Glyph().Line(30, 30, 98, 98, 13).Line(98, 30, 30, 98, 13);

    private static Glyph Copy()
    {
        var g = new Glyph();
        g.Add(RoundRect(new SKRect(18, 14, 86, 90), 12));
        g.Cut(RoundRect(new SKRect(27, 23, 77, 81), 6));
        g.Add(RoundRect(new SKRect(38, 34, 112, 114), 12));
        // This cut also removes the back sheet's right and lower edges where they pass inside the
        // front sheet, which makes the front one look solid. The text lines must follow it, or
        // they would vanish too.
        g.Cut(RoundRect(new SKRect(47, 43, 103, 105), 6));
        g.Line(58, 62, 92, 62, 6).Line(58, 76, 92, 76, 6).Line(58, 90, 80, 90, 6);
        return g;
    }

    private static Glyph Clock()
    {
        var g = new Glyph();
        g.Add(Circle(64, 66, 50));
        g.Cut(Circle(64, 66, 42));
        for (var i = 0; i < 12; i++)
        {
            var a = i * MathF.PI / 6;
            // All marks end at radius 38, which leaves 4 clear before the rim's inner edge at 42;
            // the quarter hours start further in and are thicker.
            var inner = i % 3 == 0 ? 30f : 34f;
            g.Line(64 + inner * MathF.Cos(a), 66 + inner * MathF.Sin(a), 64 + 38 * MathF.Cos(a), 66 + 38 * MathF.Sin(a), i % 3 == 0 ? 5 : 3);
        }
        g.Stroke(Glyph.Polyline(P(64, 40), P(64, 66), P(84, 78)), 7);
        g.Add(RoundRect(new SKRect(54, 6, 74, 14), 3));
        // The short stem spans y 12 to 18 and so bridges the button, which ends at 14, and the
        // rim, which starts at 16.
        g.Line(64, 12, 64, 18, 6);
        return g;
    }

    /// <summary>A round badge with an arrow leaving (up and right) or arriving (down and left).</summary>
    private static void Arrow(SKCanvas canvas, bool outgoing, SKColor colour)
    {
        using (var shadow = Ink.Glow(SKColors.Black.A(0.5f), 4))
        {
            canvas.DrawCircle(64, 67, 56, shadow);
        }
        using (var disc = Ink.Radial(P(54, 44), 72, Palette.CardLight, Palette.Night))
        {
            canvas.DrawCircle(64, 64, 56, disc);
        }
        using (var ring = Ink.Linear(P(16, 16), P(112, 112), colour.Mix(SKColors.White, 0.4f), colour, colour.Mix(SKColors.Black, 0.4f)))
        {
            // The ring covers radii 50.5 to 55.5, just inside the disc's 56.
            ring.Style = SKPaintStyle.Stroke;
            ring.StrokeWidth = 5;
            canvas.DrawCircle(64, 64, 53, ring);
        }

        using var g = new Glyph();
        // Drawn as leaving; an arriving arrow is the same shape turned half round.
        g.Line(42, 86, 84, 44, 12);
        g.Stroke(Glyph.Polyline(P(52, 42), P(86, 42), P(86, 76)), 12);
        if (!outgoing)
        {
            // The turn is made in place on the glyph's path, after both strokes and before the
            // halo and fill, so that those two agree. The tip moves from (86, 42) to (42, 86).
            var turn = SKMatrix.CreateRotationDegrees(180, 64, 64);
            g.Shape.Transform(turn);
        }
        using (var halo = Ink.Glow(colour.A(0.7f), 5))
        {
            canvas.DrawPath(g.Shape, halo);
        }
        // Only the path was turned and not the canvas, so both arrows are lighter at the top.
        using var fill = Ink.Vertical(36, 92, colour.Mix(SKColors.White, 0.55f), colour);
        canvas.DrawPath(g.Shape, fill);
    }

    /// <summary>A gold crown with three jewelled points.</summary>
    private static void Premium(SKCanvas canvas)
    {
        using var crown = new SKPathBuilder();
        crown.MoveTo(18, 92);
        crown.LineTo(12, 38);
        crown.LineTo(40, 62);
        crown.LineTo(64, 24);
        crown.LineTo(88, 62);
        crown.LineTo(116, 38);
        crown.LineTo(110, 92);
        crown.Close();
        using var sharp = crown.Detach();
        // GetFillPath applies the corner effect once and returns the rounded outline as a new
        // path, so halo, fill and edge all follow the same curve.
        using var corner = SKPathEffect.CreateCorner(5);
        using var rounder = new SKPaint { PathEffect = corner, Style = SKPaintStyle.Fill };
        using var path = rounder.GetFillPath(sharp);

        using (var halo = Ink.Glow(Palette.Gold.A(0.6f), 7))
        {
            canvas.DrawPath(path, halo);
        }
        using (var fill = Ink.Vertical(24, 92, Palette.GoldLight, Palette.Gold, Palette.GoldDark))
        {
            canvas.DrawPath(path, fill);
        }
        using (var edge = Ink.Stroke(Palette.GoldLight.A(0.9f), 2))
        {
            canvas.DrawPath(path, edge);
        }
        // The band starts 2 units above the crown's foot at y 92, so the two overlap and no gap
        // shows.
        var band = new SKRect(16, 90, 112, 108);
        using (var bandFill = Ink.Vertical(band.Top, band.Bottom, Palette.Gold, Palette.GoldDark))
        {
            canvas.DrawRoundRect(band, 5, 5, bandFill);
        }
        using (var bandEdge = Ink.Stroke(Palette.GoldLight.A(0.8f), 1.6f))
        {
            canvas.DrawRoundRect(band, 5, 5, bandEdge);
        }
        // These are the crown's points before rounding. The pearls cover the tips that the corner
        // effect pulled back, so they must move with the points above.
        foreach (var (x, y) in new[] { (12f, 38f), (64f, 24f), (116f, 38f) })
        {
            using var pearl = Ink.Radial(P(x - 2, y - 2), 8, SKColors.White, Palette.GoldLight, Palette.Gold);
            canvas.DrawCircle(x, y, 6.5f, pearl);
        }
        Gem.Draw(canvas, P(64, 72), 13, new SKColor(120, 20, 40), Palette.Red.Mix(SKColors.White, 0.2f), 0.5f, sparkle: false);
        Gem.Draw(canvas, P(36, 100), 6, Palette.DeepTeal, Palette.Cyan, 0.3f, sparkle: false);
        Gem.Draw(canvas, P(92, 100), 6, Palette.DeepTeal, Palette.Cyan, 0.3f, sparkle: false);
        Gem.Sparkle(canvas, P(50, 46), 10, SKColors.White);
    }

    /// <summary>A sign-in mark: a light disc with a round-ended ring letter G whose colour sweeps through four hues.</summary>
    private static void SignInMark(SKCanvas canvas)
    {
        using (var shadow = Ink.Glow(SKColors.Black.A(0.4f), 4))
        {
            canvas.DrawCircle(64, 67, 58, shadow);
        }
        using (var disc = Ink.Vertical(6, 122, SKColors.White, new SKColor(226, 232, 242)))
        {
            canvas.DrawCircle(64, 64, 58, disc);
        }
        // One rounded stroke whose colour sweeps round the letter, ending in the crossbar.
        using var letter = new SKPathBuilder();
        // Negative sweep runs anticlockwise: from 35° above the right-hand side, over the top, to
        // 40° below it. That leaves an opening of 75° on the right.
        letter.AddArc(new SKRect(32, 32, 96, 96), -35, -285);
        letter.LineTo(64, 64);
        using var path = letter.Detach();
        SKColor[] sweep = [new(66, 133, 244), new(52, 168, 83), new(251, 188, 5), new(234, 67, 53), new(234, 67, 53), new(66, 133, 244)];
        // Red stands at both 0.7 and 0.85, which holds it unblended there. The first and last
        // colours are equal, so no seam shows where the sweep closes.
        float[] stops = [0f, 0.3f, 0.5f, 0.7f, 0.85f, 1f];
        using var pen = Ink.Stroke(SKColors.Black, 12);
        // The shader replaces the pen's black. Turned by 20°, the sweep puts the arc's start at
        // 325° on (325 - 20) / 360, about 0.85, the end of the red, and the arc's far end at 40°
        // on about 0.06, in the blue.
        pen.Shader = SKShader.CreateSweepGradient(P(64, 64), sweep, stops, SKMatrix.CreateRotationDegrees(20, 64, 64));
        canvas.DrawPath(path, pen);
    }
}
