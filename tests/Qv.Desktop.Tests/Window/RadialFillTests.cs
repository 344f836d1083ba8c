using System.Numerics;
using Qv.Desktop.Rendering;

namespace Qv.Desktop.Tests.Window;

public sealed class RadialFillTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    public void No_fill_draws_nothing(float fill)
    {
        Span<Vector2> points = stackalloc Vector2[RadialFill.MaxPoints];

        Assert.Equal(0, RadialFill.Outline(fill, points));
    }

    [Theory]
    [InlineData(0.1f, 3, 0.5f + 0.5f * 0.7265f, 0f)] // before the first corner: centre, twelve o'clock, end on the top edge
    [InlineData(0.125f, 3, 1f, 0f)] // an eighth ends at the top-right corner
    [InlineData(0.25f, 4, 1f, 0.5f)] // a quarter: three o'clock
    [InlineData(0.37f, 4, 1f, 0.9695f)] // the gallery's case: down the right edge, short of the corner
    [InlineData(0.5f, 5, 0.5f, 1f)] // half: six o'clock
    [InlineData(0.75f, 6, 0f, 0.5f)] // nine o'clock
    [InlineData(1f, 7, 0.5f, 0f)] // full circle back to twelve o'clock through all four corners
    [InlineData(3f, 7, 0.5f, 0f)] // more than full is full
    public void The_sweep_runs_clockwise_from_twelve_through_the_corners_it_passes(float fill, int count, float endX, float endY)
    {
        Span<Vector2> points = stackalloc Vector2[RadialFill.MaxPoints];

        var written = RadialFill.Outline(fill, points);

        Assert.Equal(count, written);
        Assert.Equal(new Vector2(0.5f, 0.5f), points[0]);
        Assert.Equal(new Vector2(0.5f, 0f), points[1]);
        Assert.Equal(endX, points[written - 1].X, 3);
        Assert.Equal(endY, points[written - 1].Y, 3);
    }

    [Fact]
    public void Every_boundary_point_lies_on_the_edge_and_the_turn_never_goes_back()
    {
        Span<Vector2> points = stackalloc Vector2[RadialFill.MaxPoints];
        for (var fill = 0.01f; fill <= 1f; fill += 0.01f)
        {
            var written = RadialFill.Outline(fill, points);
            for (var i = 1; i < written; i++)
            {
                var p = points[i];
                Assert.True(MathF.Abs(p.X - 0.5f) > 0.4999f || MathF.Abs(p.Y - 0.5f) > 0.4999f, $"{p} at fill {fill} is inside the square");
            }

            for (var i = 1; i < written - 1; i++)
            {
                // Clockwise on screen (y down): each edge of the fan turns the same way around the centre.
                var a = points[i] - points[0];
                var b = points[i + 1] - points[0];
                Assert.True(a.X * b.Y - a.Y * b.X >= -1e-6f, $"fill {fill} turns back between points {i} and {i + 1}");
            }
        }
    }
}
