/*
 * Checks the geometry between the fixed 1080 by 1920 canvas and a window of any size.
 * CanvasTransform is tested in both directions, including windows with bars and windows without
 * size. ClipStack and PixelRect are tested for intersection, restoring and rounding in whole
 * pixels, and RaylibRenderer.Roundness for turning a radius into a ratio.
 */
using System.Numerics;
using Qv.Desktop.Rendering;
using Qv.Toolkit.Rendering;

namespace Qv.Desktop.Tests.Window;

/// <summary>Where the canvas lands in the window, how the pointer maps back, and how clips nest in pixels.</summary>
public sealed class CanvasGeometryTests
{
    /// <summary>
    /// The smaller of width/1080 and height/1920 is the scale, and the space left over is split in
    /// two. For 800 by 960 that is min(0.74, 0.5) = 0.5, so the canvas is 540 wide and each bar is
    /// (800 - 540) / 2 = 130.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 0, 0)] // the default window: exactly half the canvas
    [InlineData(1080, 1920, 1f, 0, 0)]
    [InlineData(800, 960, 0.5f, 130, 0)] // wider: bars left and right
    [InlineData(540, 1200, 0.5f, 0, 120)] // taller: bars above and below
    [InlineData(1920, 1080, 0.5625f, 656.25f, 0)] // landscape screen
    public void The_canvas_is_scaled_uniformly_to_fit_and_centred(int width, int height, float scale, float offsetX, float offsetY)
    {
        var transform = CanvasTransform.For(width, height);

        Assert.Equal(scale, transform.Scale, 4);
        Assert.Equal(offsetX, transform.OffsetX, 3);
        Assert.Equal(offsetY, transform.OffsetY, 3);
        var canvas = transform.CanvasInWindow;
        Assert.True(canvas.Width <= width + 0.01f && canvas.Height <= height + 0.01f);
        Assert.True(MathF.Abs(canvas.Width - width) < 0.01f || MathF.Abs(canvas.Height - height) < 0.01f, "one side fills the window");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(800, 600)]
    [InlineData(333, 1777)]
    public void A_pointer_in_window_pixels_maps_back_to_the_canvas_point_drawn_there(int width, int height)
    {
        var transform = CanvasTransform.For(width, height);
        foreach (var point in (Vector2[])[new(0, 0), new(540, 960), new(1079, 1919), new(12.5f, 1500)])
        {
            // Only shows that the two mappings undo each other; the scale and offsets themselves
            // are pinned by the test above.
            var back = transform.ToCanvas(transform.ToWindow(point));
            Assert.True(Vector2.Distance(point, back) < 0.01f, $"{point} came back as {back}");
        }
    }

    [Fact]
    public void A_pointer_on_a_bar_lies_outside_the_canvas()
    {
        var transform = CanvasTransform.For(800, 600);

        // Here the scale is 600/1920 = 0.3125, the canvas is 337.5 wide and the left bar 231.25,
        // so x = 10 maps to about -708.
        var onLeftBar = transform.ToCanvas(new Vector2(10, 300));

        Assert.False(new RectF(0, 0, 1080, 1920).Contains(onLeftBar));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(-5, 100)]
    public void A_window_without_size_maps_nothing_onto_the_canvas(int width, int height)
    {
        var transform = CanvasTransform.For(width, height);

        Assert.Equal(0, transform.Scale);
        // With a scale of 0 a plain inverse would divide by zero; the result must still fall
        // outside the canvas.
        Assert.False(new RectF(0, 0, 1080, 1920).Contains(transform.ToCanvas(new Vector2(0, 0))));
    }

    [Fact]
    public void Nested_clips_intersect_and_popping_restores_the_enclosing_one()
    {
        var clips = new ClipStack();
        clips.Reset(new PixelRect(0, 0, 540, 960));

        var list = clips.Push(new PixelRect(20, 100, 500, 300));
        var row = clips.Push(new PixelRect(-50, 380, 700, 100)); // sticks out of the list on three sides
        var inner = clips.Push(new PixelRect(600, 0, 10, 10)); // wholly outside: nothing may be drawn

        Assert.Equal(new PixelRect(20, 100, 500, 300), list);
        // The row spans x -50 to 650 and y 380 to 480, the list x 20 to 520 and y 100 to 400,
        // which leaves 500 by 20 at (20, 380).
        Assert.Equal(new PixelRect(20, 380, 500, 20), row);
        // Only the area is checked, so an empty clip may lie anywhere and either side may be the
        // one that is 0.
        Assert.Equal(0, inner.Width * inner.Height);
        Assert.True(clips.Pop());
        Assert.Equal(row, clips.Current);
        Assert.True(clips.Pop());
        Assert.True(clips.Pop());
        Assert.Equal(new PixelRect(0, 0, 540, 960), clips.Current);
        Assert.False(clips.Pop()); // the frame's own clip stays
        Assert.Equal(1, clips.Depth);
    }

    [Fact]
    public void Deep_nesting_grows_the_stack()
    {
        var clips = new ClipStack();
        clips.Reset(new PixelRect(0, 0, 1000, 1000));
        for (var i = 0; i < 40; i++)
        {
            clips.Push(new PixelRect(i, i, 1000, 1000));
        }

        // The 40 pushes come on top of the clip set by Reset. The last one starts at 39 and is cut
        // at the frame's edge, leaving 1000 - 39 = 961.
        Assert.Equal(41, clips.Depth);
        Assert.Equal(new PixelRect(39, 39, 961, 961), clips.Current);
    }

    /// <summary>
    /// Edges are rounded, not sizes: the right edge 10.4 + 20.2 = 30.6 becomes 31, and 31 - 10
    /// gives 21. In the second row 0.5 must round up to 1, where rounding halves to even would give
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(10.4f, 10.6f, 20.2f, 20.5f, 10, 11, 21, 20)]
    [InlineData(0.5f, 0.49f, 0.2f, 0.2f, 1, 0, 0, 1)] // a sliver smaller than a pixel keeps no width
    public void Clip_edges_round_to_the_nearest_pixel(float x, float y, float width, float height, int px, int py, int pw, int ph)
    {
        Assert.Equal(new PixelRect(px, py, pw, ph), PixelRect.Round(new RectF(x, y, width, height)));
    }

    /// <summary>
    /// Roundness is the radius over half the shorter side, capped at 1: 10 / (50 / 2) = 0.4, while
    /// 60 / 25 is held at 1. A side of 0 must give 0 and not a division by zero.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 50, 0)]
    [InlineData(10, 100, 50, 0.4f)]
    [InlineData(25, 100, 50, 1)]
    [InlineData(60, 100, 50, 1)] // larger than the rectangle allows: a pill, not an overflow
    [InlineData(10, 0, 50, 0)]
    public void A_corner_radius_becomes_the_roundness_raylib_expects(float radius, float width, float height, float roundness)
    {
        Assert.Equal(roundness, RaylibRenderer.Roundness(radius, new Raylib_cs.Rectangle(0, 0, width, height)), 4);
    }
}
