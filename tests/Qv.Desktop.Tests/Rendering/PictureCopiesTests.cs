/*
 * Checks the rules for keeping copies of large pictures filtered to their place in the window. The
 * cache under test is generic, so here copies are plain numbers and its two callbacks write "make"
 * and "release" to a log, which the tests compare to see what happened and in what order. A copy
 * is asked for at each draw: the first draw at a place yields none, the second makes it, and the
 * end of a frame drops those not asked for in it. The last theory checks separately which images
 * count as opaque.
 */
using Qv.Desktop.Rendering;
using Qv.Toolkit.Rendering;
using Raylib_cs;

namespace Qv.Desktop.Tests.Rendering;

/// <summary>When a large picture is drawn from a copy filtered to its place, and when that copy is made and let go of.</summary>
public sealed class PictureCopiesTests
{
    private static readonly (int Width, int Height) Window = (540, 960);
    private static readonly PixelRect Screen = new(0, 0, 540, 960);

    private readonly List<string> _log = [];
    /// <summary>
    /// Numbers the copies from 1, so a copy made anew can be told from the one it replaces.
    /// </summary>
    private int _made;

    /// <summary>
    /// The size limit is a quarter of the window's 518,400 pixels, with the limit itself included:
    /// 270 × 480 is exactly 129,600 and suits, while 269 × 480 is 129,120 and does not.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 540f, 960f, 255, 255, true)] // a background on the whole window
    [InlineData(130f, 0f, 540f, 960f, 255, 255, true)] // the canvas between bars
    [InlineData(0f, 0f, 270f, 480f, 255, 255, true)] // exactly a quarter of the window
    [InlineData(0f, 0f, 269f, 480f, 255, 255, false)] // less than a quarter: cheap to draw as it is
    [InlineData(0.5f, 0f, 540f, 960f, 255, 255, false)] // between pixels: no copy lands pixel for pixel
    [InlineData(0f, 0f, 540f, 959.5f, 255, 255, false)]
    [InlineData(0f, 0f, 540f, 960f, 200, 255, false)] // tinted: the tint would meet rounded colours
    [InlineData(0f, 0f, 540f, 960f, 255, 128, false)] // fading
    public void Only_large_untinted_pictures_on_whole_pixels_suit_a_copy(float x, float y, float width, float height, byte red, byte alpha, bool suits)
    {
        var tint = new Color32(red, 255, 255, alpha);

        Assert.Equal(suits, PictureCopies<int>.Suits(new RectF(x, y, width, height), tint, Window.Width, Window.Height));
    }

    /// <summary>
    /// The first draw only notes the place. The second at the same place makes the copy, and the
    /// third gets that copy back without another "make".
    /// </summary>
    [Fact]
    public void A_picture_gets_its_copy_on_its_second_draw_at_the_same_place_and_keeps_it()
    {
        using var copies = Copies();

        Assert.Null(copies.CopyFor(7, Screen, Window));
        var copy = copies.CopyFor(7, Screen, Window);
        Assert.NotNull(copy);
        Assert.Equal(copy, copies.CopyFor(7, Screen, Window));

        Assert.Equal(["make 7"], _log);
    }

    /// <summary>
    /// In the second case the picture keeps its place and only the window grows to 800 wide, so the
    /// window's size is part of what a copy has to match.
    /// </summary>
    [Theory]
    [InlineData("moved")]
    [InlineData("window resized")]
    public void A_copy_that_no_longer_fits_is_let_go_and_made_again_once_the_picture_stays_put(string change)
    {
        using var copies = Copies();
        var place = change == "moved" ? Screen with { X = 130 } : Screen;
        var window = change == "moved" ? Window : (800, 960);
        copies.CopyFor(7, Screen, Window);
        var first = copies.CopyFor(7, Screen, Window);

        Assert.Null(copies.CopyFor(7, place, window));
        var second = copies.CopyFor(7, place, window);

        Assert.NotNull(second);
        Assert.NotEqual(first, second);
        // The old copy is released before its successor is made, so the picture does not hold two
        // at once.
        Assert.Equal(["make 7", $"release {first}", "make 7"], _log);
    }

    /// <summary>
    /// Ten draws at ten places: each is a first draw, so none reaches the second that would make a
    /// copy.
    /// </summary>
    [Fact]
    public void A_picture_that_moves_every_frame_is_never_copied()
    {
        using var copies = Copies();

        for (var y = 0; y < 10; y++)
        {
            Assert.Null(copies.CopyFor(7, Screen with { Y = -y }, Window));
        }

        Assert.Empty(_log);
    }

    [Fact]
    public void A_third_picture_takes_the_place_of_the_one_drawn_longest_ago()
    {
        using var copies = Copies();
        // Draws 1 and 2 twice to give both a copy, then 1 once more. That last draw leaves 2 as
        // the one drawn longest ago, although its copy is the newer.
        foreach (var source in (uint[])[1, 1, 2, 2, 1])
        {
            copies.CopyFor(source, Screen, Window);
        }

        copies.CopyFor(3, Screen, Window);
        copies.CopyFor(3, Screen, Window);

        Assert.Equal(["make 1", "make 2", "release 2", "make 3"], _log);
        Assert.NotNull(copies.CopyFor(1, Screen, Window));
        // The log did not grow, so picture 1 was answered from its kept copy and not from a fresh
        // one.
        Assert.Equal(4, _log.Count);
    }

    [Fact]
    public void A_copy_that_cannot_be_made_is_not_tried_again_until_the_picture_moves()
    {
        // The maker logs its attempt and returns null, which is how a failure to make a copy
        // reaches the cache.
        using var copies = new PictureCopies<int>((source, _, _) => { _log.Add($"make {source}"); return null; }, copy => _log.Add($"release {copy}"));

        for (var i = 0; i < 5; i++)
        {
            Assert.Null(copies.CopyFor(7, Screen, Window));
        }

        // The new place needs its usual two draws, and the second makes the one further attempt.
        // Seven draws thus lead to two attempts.
        copies.CopyFor(7, Screen with { X = 1 }, Window);
        copies.CopyFor(7, Screen with { X = 1 }, Window);

        Assert.Equal(["make 7", "make 7"], _log);
    }

    /// <summary>
    /// The first frame notes both pictures and the second makes both copies, so what was noted
    /// lasts beyond a frame's end when the picture was drawn in that frame.
    /// </summary>
    [Fact]
    public void A_copy_whose_picture_a_frame_left_out_is_let_go_at_that_frames_end()
    {
        using var copies = Copies();
        copies.CopyFor(1, Screen, Window);
        copies.CopyFor(2, Screen, Window);
        copies.EndFrame();
        copies.CopyFor(1, Screen, Window);
        copies.CopyFor(2, Screen, Window);
        copies.EndFrame();

        // The next screen shows only the first picture.
        copies.CopyFor(1, Screen, Window);
        copies.EndFrame();
        Assert.Equal(["make 1", "make 2", "release 2"], _log);

        // Back on screen, the second picture is drawn as it is once, then copied anew.
        Assert.Null(copies.CopyFor(2, Screen, Window));
        // This frame drew only picture 2, so its end releases the copy of picture 1. That explains
        // why "release 1" stands before the second "make 2".
        copies.EndFrame();
        Assert.NotNull(copies.CopyFor(2, Screen, Window));
        Assert.Equal(["make 1", "make 2", "release 2", "release 1", "make 2"], _log);
    }

    /// <summary>
    /// The second call to Dispose adds nothing to the log: a copy already released is not released
    /// again.
    /// </summary>
    [Fact]
    public void Letting_go_releases_every_copy_once()
    {
        var copies = Copies();
        foreach (var source in (uint[])[1, 1, 2, 2])
        {
            copies.CopyFor(source, Screen, Window);
        }

        copies.Dispose();
        copies.Dispose();

        Assert.Equal(["make 1", "make 2", "release 1", "release 2"], _log);
    }

    [Theory]
    [InlineData(PixelFormat.UncompressedR8G8B8A8, 255, true)]
    [InlineData(PixelFormat.UncompressedR8G8B8A8, 254, false)]
    [InlineData(PixelFormat.UncompressedGrayAlpha, 255, true)]
    [InlineData(PixelFormat.UncompressedGrayAlpha, 0, false)]
    [InlineData(PixelFormat.UncompressedR8G8B8, 255, true)]
    public void A_picture_is_opaque_only_when_no_pixel_lets_anything_through(PixelFormat format, byte alpha, bool opaque)
    {
        var image = Raylib.GenImageColor(16, 8, new Color(10, 20, 30, 255));
        try
        {
            // One pixel in the middle carries the alpha under test.
            Raylib.ImageDrawPixel(ref image, 9, 5, new Color((byte)10, (byte)20, (byte)30, alpha));
            // Converted only after the pixel is drawn, so the alpha under test is carried into the
            // format. The three-channel format has no alpha to look at and counts as opaque.
            Raylib.ImageFormat(ref image, format);

            Assert.Equal(opaque, RaylibTexture.IsOpaque(image));
        }
        finally
        {
            // The image's pixels are native memory that the garbage collector does not free, so
            // they are released even when the assertion throws.
            Raylib.UnloadImage(image);
        }
    }

    private PictureCopies<int> Copies() =>
        new((source, _, _) =>
        {
            _log.Add($"make {source}");
            return ++_made;
        }, copy => _log.Add($"release {copy}"));
}
