/*
 * Draws each catalogue drone from a Design record that holds its rotor layout, accent colour and
 * hull painters. Draw places the rotors on a tilted ring and paints in depth order: ground shadow,
 * rear arms, the part under the hull, the hull, then the front arms. Arm adds a motor and one or
 * two rotors at each place. The hull painters share Shell, Light and Lens and use fixed
 * coordinates on a 256 pixel square, so a change to the ring does not move the hull.
 */
using Qv.SpriteGen.Drawing;
using SkiaSharp;
using static Qv.SpriteGen.Drawing.Shapes;

namespace Qv.SpriteGen.Pictures;

/// <summary>
/// The drones of the catalogue, seen from the front and a little above: rotor craft that gain rotors, armour and
/// light as their level rises (four bare rotors on the scout, eight guarded rotors and a glowing core on the titan).
/// </summary>
internal static class Drones
{
    /// <summary>
    /// The hulls and shadow use literal coordinates for this size, so changing the constant alone
    /// does not scale the pictures.
    /// </summary>
    public const int Size = 256;
    private static readonly SKPoint Centre = P(128, 128);

    /// <summary>One craft: its rotor ring (count, spread, rotor size), whether the rotors wear guards, and its hull.</summary>
    /// <summary>
    /// One craft: its rotor ring (count, angle of the first rotor from straight ahead, spread, rotor size), whether
    /// the rotors wear guards or come in stacked pairs, and its hull.
    /// </summary>
    private sealed record Design(int Rotors, float Offset, float Spread, float RotorRadius, SKColor Accent, Action<SKCanvas> Hull, Action<SKCanvas>? Under = null)
    {
        /// <summary>
        /// Adds a ring around the rotor; on a coaxial craft only the upper rotor gets one.
        /// </summary>
        public bool Guards { get; init; }
        /// <summary>
        /// Puts two rotors on each arm, so four arms carry eight rotors.
        /// </summary>
        public bool Coaxial { get; init; }
    }

    /// <summary>
    /// The height of the ring's centre, and how far the ring is flattened to look seen from above:
    /// a spread of 98 reaches only about 33 pixels up and down.
    /// </summary>
    private const float RingY = 116, Tilt = 0.34f;

    /// <summary>
    /// Maps each picture's name to its painter. The Design is built when the painter runs, and the
    /// hull methods are passed as delegates for Draw to call at the right depth.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Action<SKCanvas>> Pictures = new Dictionary<string, Action<SKCanvas>>
    {
        ["drone-scout"] = c => Draw(c, new Design(4, 45, 98, 32, Palette.Cyan, Scout)),
        ["drone-miner"] = c => Draw(c, new Design(4, 45, 104, 34, Palette.Amber, Miner, MinerDrill)),
        ["drone-heavy"] = c => Draw(c, new Design(6, 30, 94, 27, Palette.Green, Heavy, HeavyCargo) { Guards = true }),
        ["drone-titan"] = c => Draw(c, new Design(4, 45, 100, 29, Palette.Gold, Titan, TitanKeel) { Guards = true, Coaxial = true }),
    };

    private static void Draw(SKCanvas canvas, Design d)
    {
        GroundShadow(canvas, d.Spread);

        var pods = new List<(SKPoint At, float Scale)>();
        for (var i = 0; i < d.Rotors; i++)
        {
            // Angles run from straight ahead (towards the viewer), so an offset of 45 puts a quad's rotors on the diagonals.
            var a = (90f + d.Offset + 360f * i / d.Rotors) * MathF.PI / 180f;
            // Runs from 1 nearest the viewer to -1 farthest away, and sets both the height on
            // screen and the size. For the scout, the rotor at 135 degrees lands near (58.7,
            // 139.6) at scale 1.07, and the one opposite near (197.3, 92.4) at scale 0.93.
            var depth = MathF.Sin(a);
            pods.Add((P(Centre.X + d.Spread * MathF.Cos(a), RingY + d.Spread * Tilt * depth), 1f + 0.1f * depth));
        }
        // A lower place on screen means nearer, so sorting by y makes nearer arms cover farther
        // ones.
        pods.Sort((x, y) => x.At.Y.CompareTo(y.At.Y));

        // This test and the one after the hull complement each other, so each arm is drawn exactly
        // once; one level with the ring's centre counts as front.
        foreach (var pod in pods.Where(p => p.At.Y < RingY))
        {
            Arm(canvas, pod.At, pod.Scale, d);
        }
        // Comes before the hull so that the hull covers the upper ends of the drill, skids or
        // keel.
        d.Under?.Invoke(canvas);
        d.Hull(canvas);
        foreach (var pod in pods.Where(p => p.At.Y >= RingY))
        {
            Arm(canvas, pod.At, pod.Scale, d);
        }
    }

    private static void GroundShadow(SKCanvas canvas, float spread)
    {
        using var shadow = Ink.Radial(P(128, 232), spread * 0.9f, SKColors.Black.A(0.45f), SKColors.Black.A(0f));
        canvas.Save();
        // Flattens the circle about its own centre, gradient included: a spread of 98 gives an
        // ellipse reaching about 88 pixels sideways and 14 up and down.
        canvas.Scale(1f, 0.16f, 128, 232);
        canvas.DrawCircle(128, 232, spread * 0.9f, shadow);
        canvas.Restore();
    }

    /// <summary>An arm from the hull out to a motor, the motor, and the spinning rotor above it.</summary>
    private static void Arm(SKCanvas canvas, SKPoint motor, float scale, Design d)
    {
        // Starts a quarter of the way out and a fifth of the way down or up, which keeps the inner
        // end within the hull. For a scout motor at (58.7, 139.6) that is about (110.7, 128.3).
        var root = P(Centre.X + (motor.X - Centre.X) * 0.25f, Centre.Y - 2 + (motor.Y - Centre.Y) * 0.2f);
        var width = 9f * scale;
        // Three pixels wider than the arm, which leaves a dark outline of 1.5 pixels on each side.
        using (var dark = Ink.Stroke(Palette.SteelDark, width + 3))
        {
            canvas.DrawLine(root, motor, dark);
        }
        // The gradient runs from top to bottom across the arm at the motor's height, so the metal
        // looks round and lit from above.
        using (var arm = Ink.Linear(P(0, motor.Y - width), P(0, motor.Y + width), Palette.SteelLight, Palette.Steel, Palette.SteelDark))
        {
            arm.Style = SKPaintStyle.Stroke;
            arm.StrokeWidth = width;
            arm.StrokeCap = SKStrokeCap.Round;
            canvas.DrawLine(root, motor, arm);
        }
        using (var top = Ink.Stroke(SKColors.White.A(0.35f), 1.6f))
        {
            canvas.DrawLine(P(root.X, root.Y - width * 0.3f), P(motor.X, motor.Y - width * 0.3f), top);
        }

        // Motor: a short cylinder with a coloured band.
        var mw = 11f * scale;
        // Reaches 16 units above the motor point and 4 below it, so the arm meets the motor near
        // its foot.
        var body = new SKRect(motor.X - mw, motor.Y - 16 * scale, motor.X + mw, motor.Y + 4 * scale);
        using (var can = Ink.Linear(P(body.Left, 0), P(body.Right, 0), Palette.SteelDark, Palette.SteelLight, Palette.Steel, Palette.SteelDark))
        {
            canvas.DrawRoundRect(body, 4 * scale, 4 * scale, can);
        }
        using (var band = Ink.Fill(d.Accent.Mix(SKColors.Black, 0.1f)))
        {
            canvas.DrawRect(new SKRect(body.Left, body.Bottom - 8 * scale, body.Right, body.Bottom - 5 * scale), band);
        }

        if (d.Coaxial)
        {
            // A stacked pair: the lower rotor under the motor, the upper one on a short mast above it.
            Rotor(canvas, P(motor.X, body.Bottom + 3 * scale), d.RotorRadius * scale * 0.85f, d with { Guards = false });
            // Drawn between the two rotors: it crosses over nothing of the upper one, whose hub
            // then covers the mast's top end.
            using var mast = Ink.Stroke(Palette.Steel, 3.5f * scale);
            canvas.DrawLine(motor.X, body.Top, motor.X, body.Top - 8 * scale, mast);
            // The lower rotor was given a copy of the design without guards; this one gets the
            // unchanged design and so keeps its guard.
            Rotor(canvas, P(motor.X, body.Top - 8 * scale), d.RotorRadius * scale, d);
        }
        else
        {
            Rotor(canvas, P(motor.X, body.Top - 2 * scale), d.RotorRadius * scale, d);
        }
    }

    /// <summary>
    /// The radius arrives already scaled for depth, but the hub cap, guard and line widths are
    /// fixed in pixels.
    /// </summary>
    private static void Rotor(SKCanvas canvas, SKPoint hub, float r, Design d)
    {
        // Height is 28% of the width, so a radius of 32 gives a disc 64 wide and about 18 high.
        var disc = new SKRect(hub.X - r, hub.Y - r * 0.28f, hub.X + r, hub.Y + r * 0.28f);
        // Whitest at the hub, faintest at three quarters of the radius and stronger again at the
        // rim, like the blur of turning blades.
        using (var blur = Ink.Radial(hub, r, [SKColors.White.A(0.30f), SKColors.White.A(0.12f), Palette.Ice.A(0.22f)], [0f, 0.75f, 1f]))
        {
            canvas.Save();
            // Squashes the canvas about the hub so that the round gradient flattens together with
            // the disc; drawing an oval directly would leave the gradient circular.
            canvas.Scale(1f, 0.28f, hub.X, hub.Y);
            canvas.DrawCircle(hub, r, blur);
            canvas.Restore();
        }
        // Two blades caught mid-turn, as faint streaks.
        using (var blade = Ink.Stroke(Palette.SteelDark.A(0.55f), 2.2f))
        {
            canvas.DrawLine(hub.X - r * 0.92f, hub.Y + r * 0.06f, hub.X + r * 0.92f, hub.Y - r * 0.06f, blade);
        }
        using (var blade2 = Ink.Stroke(Palette.SteelDark.A(0.25f), 1.6f))
        {
            canvas.DrawLine(hub.X - r * 0.5f, hub.Y - r * 0.22f, hub.X + r * 0.5f, hub.Y + r * 0.22f, blade2);
        }
        using (var rim = Ink.Stroke(SKColors.White.A(0.45f), 1.2f))
        {
            canvas.DrawOval(disc, rim);
        }
        if (d.Guards)
        {
            // Sits 4 pixels outside the disc at the sides and 2 above and below, keeping to the
            // flattened view.
            var guard = SKRect.Inflate(disc, 4, 2);
            using var back = Ink.Stroke(Palette.SteelDark, 5.5f);
            // The wider dark stroke lies under the metal one and shows about 1.2 pixels on each
            // side of it.
            canvas.DrawOval(guard, back);
            using var ring = Ink.Linear(P(guard.Left, guard.Top), P(guard.Right, guard.Bottom), Palette.SteelLight, Palette.Steel, Palette.SteelDark);
            ring.Style = SKPaintStyle.Stroke;
            ring.StrokeWidth = 3.2f;
            canvas.DrawOval(guard, ring);
            using var tip = Ink.Stroke(d.Accent.A(0.9f), 2f);
            // Covers 60 to 120 degrees, centred on the bottom of the oval, so the accent faces the
            // viewer.
            canvas.DrawArc(guard, 60, 60, false, tip);
        }
        // Comes last to cover the point where the two blade streaks cross.
        using (var cap = Ink.Radial(P(hub.X - 1.5f, hub.Y - 1.5f), 5, Palette.SteelLight, Palette.SteelDark))
        {
            canvas.DrawOval(new SKRect(hub.X - 5, hub.Y - 3, hub.X + 5, hub.Y + 3), cap);
        }
    }

    /// <summary>A shell of brushed metal: a lit top, a shaded belly and a thin bright rim.</summary>
    private static void Shell(SKCanvas canvas, SKRect r, float radius, SKColor light, SKColor dark)
    {
        using (var shade = Ink.Glow(SKColors.Black.A(0.45f), 5))
        {
            canvas.DrawRoundRect(new SKRect(r.Left, r.Top + 5, r.Right, r.Bottom + 5), radius, radius, shade);
        }
        using (var fill = Ink.Vertical(r.Top, r.Bottom, light, light.Mix(dark, 0.45f), dark))
        {
            canvas.DrawRoundRect(r, radius, radius, fill);
        }
        using (var gloss = Ink.Vertical(r.Top, r.MidY, SKColors.White.A(0.35f), SKColors.White.A(0f)))
        {
            // Inset by 0.4 of the radius with corners of 0.6, so the gloss stays clear of the
            // shell's rounded corners: radius 20 gives 8 and 12.
            canvas.DrawRoundRect(new SKRect(r.Left + radius * 0.4f, r.Top + 2, r.Right - radius * 0.4f, r.MidY), radius * 0.6f, radius * 0.6f, gloss);
        }
        using var rim = Ink.Stroke(SKColors.White.A(0.28f), 1.4f);
        canvas.DrawRoundRect(r, radius, radius, rim);
    }

    /// <summary>A lit strip or lamp with a halo.</summary>
    private static void Light(SKCanvas canvas, SKRect r, SKColor colour, float sigma = 5)
    {
        using (var halo = Ink.Glow(colour.A(0.8f), sigma))
        {
            // Half the height as corner radius turns the strip into a pill with round ends.
            canvas.DrawRoundRect(r, r.Height / 2, r.Height / 2, halo);
        }
        using var core = Ink.Vertical(r.Top, r.Bottom, colour.Mix(SKColors.White, 0.7f), colour);
        canvas.DrawRoundRect(r, r.Height / 2, r.Height / 2, core);
    }

    /// <summary>
    /// The radius is that of the glass; the dark ring adds 2.5 pixels, so a lens of 6 takes up 8.5.
    /// Both the gradient centre and the glint sit up and to the left, which gives the light one
    /// direction.
    /// </summary>
    private static void Lens(SKCanvas canvas, SKPoint at, float r, SKColor colour)
    {
        using (var ring = Ink.Fill(Palette.Night))
        {
            canvas.DrawCircle(at, r + 2.5f, ring);
        }
        using (var glass = Ink.Radial(P(at.X - r * 0.3f, at.Y - r * 0.3f), r * 1.3f, colour.Mix(SKColors.White, 0.6f), colour, colour.Mix(SKColors.Black, 0.6f)))
        {
            canvas.DrawCircle(at, r, glass);
        }
        using var glint = Ink.Fill(SKColors.White.A(0.9f));
        canvas.DrawCircle(at.X - r * 0.35f, at.Y - r * 0.35f, r * 0.25f, glint);
    }

    private static void Scout(SKCanvas canvas)
    {
        // Two thin landing legs.
        using (var leg = Ink.Stroke(Palette.Steel, 3.5f))
        {
            // The legs start at y 140, above the shell's lower edge at 146, so the shell drawn
            // next hides their upper ends.
            canvas.DrawLine(112, 140, 100, 176, leg);
            canvas.DrawLine(144, 140, 156, 176, leg);
            canvas.DrawLine(94, 176, 106, 176, leg);
            canvas.DrawLine(150, 176, 162, 176, leg);
        }
        Shell(canvas, new SKRect(92, 104, 164, 146), 20, new SKColor(206, 214, 230), new SKColor(70, 80, 104));
        Light(canvas, new SKRect(104, 118, 152, 126), Palette.Cyan);
        Lens(canvas, P(128, 138), 6, Palette.Cyan);
    }

    private static void Miner(SKCanvas canvas)
    {
        Shell(canvas, new SKRect(82, 100, 174, 150), 18, new SKColor(120, 132, 158), new SKColor(40, 46, 64));
        // Hazard stripes along the nose.
        canvas.Save();
        using (var band = RoundRect(new SKRect(86, 136, 170, 146), 5))
        {
            // The stripes below are drawn longer than the band, from y 148 up to 134, and the clip
            // cuts them to its rounded outline.
            canvas.ClipPath(band, antialias: true);
            using var amber = Ink.Fill(Palette.Amber);
            canvas.DrawRect(80, 136, 96, 12, amber);
            using var stripe = Ink.Stroke(Palette.Night, 5, SKStrokeCap.Butt);
            for (var x = 78f; x < 180; x += 12)
            {
                canvas.DrawLine(x, 148, x + 10, 134, stripe);
            }
        }
        // Ends the clip; otherwise the lights and lenses that follow would be cut to the nose band
        // as well.
        canvas.Restore();
        Light(canvas, new SKRect(100, 112, 156, 120), Palette.Cyan);
        Lens(canvas, P(100, 128), 4.5f, Palette.Amber);
        Lens(canvas, P(156, 128), 4.5f, Palette.Amber);
    }

    private static void MinerDrill(SKCanvas canvas)
    {
        // Mount, then a fluted cone spiralling to a bright tip.
        using (var mount = Ink.Linear(P(114, 0), P(142, 0), Palette.SteelDark, Palette.Steel, Palette.SteelDark))
        {
            // Its top lies under the hull, which ends at y 150, and its foot overlaps the cone by
            // 2 pixels, so no gap shows at either joint.
            canvas.DrawRoundRect(new SKRect(114, 144, 142, 162), 4, 4, mount);
        }
        using var cone = Poly(P(112, 160), P(144, 160), P(128, 214));
        using (var fill = Ink.Linear(P(112, 0), P(144, 0), new SKColor(150, 98, 30), Palette.GoldLight, Palette.Amber, new SKColor(110, 64, 18)))
        {
            canvas.DrawPath(cone, fill);
        }
        canvas.Save();
        canvas.ClipPath(cone, antialias: true);
        using (var flute = Ink.Stroke(new SKColor(90, 50, 12).A(0.8f), 2.4f))
        {
            // Each line drops 9 pixels from left to right, the same as the step, so its right end
            // is level with the next one's left end and the lines read as one continuous thread.
            for (var y = 164f; y < 214; y += 9)
            {
                canvas.DrawLine(108, y, 148, y + 9, flute);
            }
        }
        // The sparkle sits on the cone's tip and spreads past it, so the clip has to be gone
        // first.
        canvas.Restore();
        Gem.Sparkle(canvas, P(128, 214), 9, Palette.Ice);
    }

    private static void Heavy(SKCanvas canvas)
    {
        Shell(canvas, new SKRect(70, 98, 186, 150), 14, new SKColor(170, 182, 204), new SKColor(46, 54, 74));
        // Armour seams and rivets.
        using (var seam = Ink.Stroke(Palette.SteelDark.A(0.8f), 1.6f))
        {
            // The seams, rivets and side lights are mirrored about x 128; move both of a pair
            // together, such as 104 and 152.
            canvas.DrawLine(104, 100, 100, 148, seam);
            canvas.DrawLine(152, 100, 156, 148, seam);
        }
        using (var rivet = Ink.Fill(SKColors.White.A(0.5f)))
        {
            foreach (var x in new[] { 80f, 92f, 164f, 176f })
            {
                canvas.DrawCircle(x, 108, 1.8f, rivet);
            }
        }
        // A cockpit window.
        using (var glass = Ink.Vertical(106, 128, Palette.Cyan.Mix(SKColors.White, 0.4f), Palette.DeepTeal))
        {
            canvas.DrawRoundRect(new SKRect(108, 106, 148, 128), 8, 8, glass);
        }
        using (var glint = Ink.Stroke(SKColors.White.A(0.7f), 2))
        {
            canvas.DrawLine(114, 111, 124, 111, glint);
        }
        Light(canvas, new SKRect(76, 134, 98, 140), Palette.Green, 4);
        Light(canvas, new SKRect(158, 134, 180, 140), Palette.Green, 4);
    }

    private static void HeavyCargo(SKCanvas canvas)
    {
        // Skids below, then a cargo pod with a crystal glowing through its hatch.
        using (var skid = Ink.Stroke(Palette.Steel, 4))
        {
            // The struts begin at the hull's lower edge, y 150, and spread outwards to the two
            // flat runners.
            canvas.DrawLine(92, 150, 84, 196, skid);
            canvas.DrawLine(164, 150, 172, 196, skid);
            canvas.DrawLine(70, 198, 112, 198, skid);
            canvas.DrawLine(144, 198, 186, 198, skid);
        }
        // The pod's top at y 146 is tucked 4 pixels under the hull, which is painted afterwards.
        Shell(canvas, new SKRect(98, 146, 158, 188), 10, new SKColor(110, 122, 146), new SKColor(34, 40, 56));
        using (var hatch = Ink.Fill(Palette.Night))
        {
            canvas.DrawRoundRect(new SKRect(108, 154, 148, 182), 6, 6, hatch);
        }
        canvas.Save();
        using (var window = RoundRect(new SKRect(108, 154, 148, 182), 6))
        {
            // The clip has the same rectangle and corner radius as the dark hatch, so the crystal
            // and its glow stay inside the opening.
            canvas.ClipPath(window, antialias: true);
            Gem.Draw(canvas, P(128, 168), 15, Palette.DeepTeal, Palette.Cyan, 0.9f, sparkle: false);
        }
        canvas.Restore();
    }

    private static void Titan(SKCanvas canvas)
    {
        // A swept hull with gold trim, a glowing core and twin lamps.
        using var hull = new SKPathBuilder();
        // Four curves run clockwise from the left tip at (64, 120) and end there again; a change
        // to one end point must be made in the next curve too, as it starts there.
        hull.MoveTo(64, 120);
        hull.CubicTo(70, 96, 100, 90, 128, 90);
        hull.CubicTo(156, 90, 186, 96, 192, 120);
        hull.CubicTo(196, 140, 170, 158, 128, 160);
        hull.CubicTo(86, 158, 60, 140, 64, 120);
        hull.Close();
        using var path = hull.Detach();
        using (var shade = Ink.Glow(SKColors.Black.A(0.5f), 6))
        {
            canvas.Save();
            // Moves the canvas and not the path, so the same outline serves for the shadow, the
            // fill and the trim.
            canvas.Translate(0, 6);
            canvas.DrawPath(path, shade);
            canvas.Restore();
        }
        using (var fill = Ink.Vertical(90, 160, new SKColor(92, 102, 132), new SKColor(44, 50, 72), new SKColor(20, 24, 34)))
        {
            canvas.DrawPath(path, fill);
        }
        using (var gloss = Ink.Vertical(90, 124, SKColors.White.A(0.3f), SKColors.White.A(0f)))
        {
            canvas.DrawOval(new SKRect(82, 92, 174, 124), gloss);
        }
        using (var trim = Ink.Linear(P(64, 0), P(192, 0), Palette.GoldDark, Palette.GoldLight, Palette.Gold, Palette.GoldDark))
        {
            // Turns the gradient paint into an outline; as a fill it would cover the hull with
            // gold.
            trim.Style = SKPaintStyle.Stroke;
            trim.StrokeWidth = 3f;
            canvas.DrawPath(path, trim);
            canvas.DrawLine(84, 138, 110, 146, trim);
            canvas.DrawLine(172, 138, 146, 146, trim);
        }
        // Antenna fin.
        using (var fin = Poly(P(124, 92), P(132, 92), P(129, 74)))
        using (var finFill = Ink.Vertical(74, 92, Palette.GoldLight, Palette.GoldDark))
        {
            // The base at y 92 overlaps the hull's top edge at 90, so the fin joins it without a
            // gap.
            canvas.DrawPath(fin, finFill);
        }
        using (var core = Ink.Radial(P(128, 126), 24, [SKColors.White, Palette.Cyan, Palette.Cyan.A(0f)], [0f, 0.35f, 1f]))
        {
            // Fades to alpha 0 at radius 24; the gold ring drawn next sits halfway out, at 12,
            // with glow on both sides of it.
            canvas.DrawCircle(128, 126, 24, core);
        }
        using (var coreRing = Ink.Stroke(Palette.Gold, 2.5f))
        {
            canvas.DrawCircle(128, 126, 12, coreRing);
        }
        Light(canvas, new SKRect(80, 118, 100, 124), Palette.Ice, 4);
        Light(canvas, new SKRect(156, 118, 176, 124), Palette.Ice, 4);
    }

    private static void TitanKeel(SKCanvas canvas)
    {
        // A keel with a crystal grapple beneath the hull.
        using (var strut = Ink.Stroke(Palette.Steel, 5))
        {
            // Starts 4 pixels inside the hull's lower edge at y 160, so the hull hides the joint.
            canvas.DrawLine(128, 156, 128, 184, strut);
        }
        using (var claw = Ink.Stroke(Palette.Gold, 4))
        {
            // The sweep from 200 to 340 degrees is the upper part of the oval, so the claw arches
            // over the crystal with its ends pointing down.
            canvas.DrawArc(new SKRect(108, 176, 148, 214), 200, 140, false, claw);
        }
        // Comes last so that the crystal lies over the end of the strut.
        Gem.Draw(canvas, P(128, 200), 14, Palette.DeepTeal, Palette.Cyan, 1f);
    }
}
