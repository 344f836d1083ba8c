/*
 * Checks how a frame's later opaque fills are subtracted from a picture, leaving the rectangles
 * that still need drawing. A frame is a list of draw commands built by small helpers; the cover is
 * first prepared with the commands, the transform and the window, and is then asked for the pieces
 * of the command at a given index. One theory compares exact pieces for small frames, and one test
 * paints the pieces of a crowded frame pixel by pixel to look for overlaps and gaps.
 */
using Qv.Desktop.Rendering;
using Qv.Toolkit.Rendering;

namespace Qv.Desktop.Tests.Rendering;

/// <summary>Which pixels of a picture drawn pixel for pixel a frame's later opaque fills paint over whole.</summary>
public sealed class OpaqueCoverTests
{
    // The default window: the canvas at half size.
    private static readonly CanvasTransform Half = CanvasTransform.For(540, 960);
    private static readonly PixelRect Window = new(0, 0, 540, 960);
    private static readonly Color32 Opaque = new(30, 37, 54);

    /// <summary>
    /// Fills the canvas, so at half size its place is the whole window and the pieces can be
    /// compared with window rectangles directly.
    /// </summary>
    private static readonly DrawCommand Background = new(DrawKind.Picture, new RectF(0, 0, 1080, 1920), Color32.White, 0, 0, false, null);

    /// <summary>
    /// Pieces are expected from top to bottom and, within a band, from left to right. A square of
    /// 100 pixels at 50,50 thus leaves the band above, the left and right parts of its own rows,
    /// and then the band below. The order counts, as the sequences are compared item by item.
    /// </summary>
    public static TheoryData<string, DrawCommand[], PixelRect[]> Frames => new()
    {
        {
            "nothing drawn over it", [Background], [Window]
        },
        {
            // 100..300 canvas is 50..150 pixels: the bands above and below stay, the row itself is split around it.
            "a square fill", [Background, Fill(100, 100, 200, 200)],
            [new(0, 0, 540, 50), new(0, 50, 50, 100), new(150, 50, 390, 100), new(0, 150, 540, 810)]
        },
        {
            // 100.5..300.5 canvas is 50.25..150.25 pixels: only the whole pixels 51..150 inside it are covered.
            "a fill between pixels", [Background, Fill(100.5f, 100.5f, 200, 200)],
            [new(0, 0, 540, 51), new(0, 51, 51, 99), new(150, 51, 390, 99), new(0, 150, 540, 810)]
        },
        {
            // Corners of 40 canvas (20 pixels): the cross between them is covered, the corner squares are not.
            "a rounded fill", [Background, Fill(0, 0, 400, 400, corner: 40)],
            [new(0, 0, 20, 20), new(180, 0, 360, 20), new(200, 20, 340, 160), new(0, 180, 20, 20), new(180, 180, 360, 20), new(0, 200, 540, 760)]
        },
        {
            "a fill that lets the picture through", [Background, Fill(0, 0, 400, 400, alpha: 240)], [Window]
        },
        {
            "a fill drawn before the picture", [Fill(0, 0, 400, 400), Background], [Window]
        },
        {
            // The fill reaches past the clip; only the part inside it is painted.
            "a fill cut by a clip",
            [Background, Clip(0, 0, 1080, 200), Fill(0, 0, 400, 400), Unclip()],
            [new(200, 0, 340, 100), new(0, 100, 540, 860)]
        },
        {
            "a fill after the clip is gone",
            [Background, Clip(0, 0, 1080, 200), Unclip(), Fill(0, 0, 400, 400)],
            [new(200, 0, 340, 200), new(0, 200, 540, 760)]
        },
        {
            "two fills side by side in one row", [Background, Fill(0, 0, 200, 200), Fill(200, 0, 200, 200)],
            [new(200, 0, 340, 100), new(0, 100, 540, 860)]
        },
        {
            "a fill over the whole window", [Background, Fill(-100, -100, 1300, 2200)], []
        },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void The_picture_keeps_exactly_the_pixels_no_later_opaque_fill_paints_over(string frame, DrawCommand[] commands, PixelRect[] expected)
    {
        var cover = new OpaqueCover();
        var pieces = new List<PixelRect>();
        cover.Prepare(commands, Half, Window);

        // The index says which command is asked about, and only fills after it can cover it. It is
        // 0 in most cases and 1 where a fill comes before the picture.
        cover.Uncovered(Array.IndexOf(commands, Background), Window, pieces);

        Assert.True(expected.SequenceEqual(pieces), $"{frame}: {string.Join(", ", pieces)}");
    }

    /// <summary>
    /// Complements the exact cases with many fills that overlap: each is 150 units tall but starts
    /// only 91 below the one before, so neighbours share rows.
    /// </summary>
    [Fact]
    public void The_pieces_never_overlap_and_together_with_the_covers_fill_the_picture()
    {
        var commands = new List<DrawCommand> { Background };
        for (var i = 0; i < 12; i++)
        {
            // The quarter unit puts the top and bottom edges between pixels, and odd steps do the
            // same to the sides: the second fill starts at 18.5 by 45.625 pixels. Corners run
            // through 0, 16 and 32 units, so square and rounded fills alternate.
            commands.Add(Fill(37 * i, 91 * i + 0.25f, 300 + 11 * i, 150, corner: i % 3 * 16));
        }

        var cover = new OpaqueCover();
        var pieces = new List<PixelRect>();
        cover.Prepare(commands.ToArray(), Half, Window);
        cover.Uncovered(0, Window, pieces);

        // One counter for each window pixel, stored row by row. Zero means left to the fills, one
        // means drawn once, and more means that two pieces overlap.
        var painted = new int[Window.Width * Window.Height];
        foreach (var piece in pieces)
        {
            for (var y = piece.Y; y < piece.Bottom; y++)
            {
                for (var x = piece.X; x < piece.Right; x++)
                {
                    painted[y * Window.Width + x]++;
                }
            }
        }

        Assert.DoesNotContain(painted, count => count > 1);

        // A pixel left out lies inside some fill's rectangle.
        for (var y = 0; y < Window.Height; y++)
        {
            for (var x = 0; x < Window.Width; x++)
            {
                if (painted[y * Window.Width + x] == 0)
                {
                    // The centre of the pixel, half a pixel in from its corner, is tested against
                    // the fills mapped to the window. The background is skipped, since it would
                    // contain every pixel.
                    Assert.Contains(commands.Skip(1), fill => Half.ToWindow(fill.Rect).Contains(new System.Numerics.Vector2(x + 0.5f, y + 0.5f)));
                }
            }
        }
    }

    /// <summary>
    /// Opaque unless an alpha is given. An alpha of 240 is enough to make the fill cover nothing.
    /// </summary>
    private static DrawCommand Fill(float x, float y, float width, float height, float corner = 0, byte alpha = 255) =>
        new(DrawKind.FillRect, new RectF(x, y, width, height), Opaque with { A = alpha }, 0, corner, false, null);

    private static DrawCommand Clip(float x, float y, float width, float height) =>
        new(DrawKind.PushClip, new RectF(x, y, width, height), default, 0, 0, false, null);

    private static DrawCommand Unclip() => new(DrawKind.PopClip, default, default, 0, 0, false, null);
}
