/*
 * Checks how a label cuts, wraps or shrinks its text to fit a rectangle, and how a wrapping label
 * drives the height of a box around it. The fitting tests attach a recording renderer, step the
 * scene one frame and compare what was drawn; the box test reads the laid-out heights instead.
 * Expected strings and sizes follow from the fixed character metrics, so changing those metrics
 * changes the test data.
 */
using Qv.Toolkit.Layout;
using Qv.Toolkit.Widgets;

namespace Qv.Toolkit.Tests.Widgets;

/// <summary>Headless metrics: at size 40 a character is 22 wide and a line 50 high.</summary>
[Collection("Scene")]
public sealed class TextFitTests
{
    /// <summary>
    /// The ellipsis takes one character's room: 100 holds four characters of 22, hence "abc…", and
    /// 200 holds nine. It is drawn even where it does not fit, as at width 10. Shrink stops at size
    /// 20, where a character is 11 wide, so 60 holds "abcd…".
    /// </summary>
    [Theory]
    [InlineData(TextFit.Clip, false, 0, 100, 50, "abcdefghijkl", "abcdefghijkl")]
    [InlineData(TextFit.Ellipsis, false, 0, 100, 50, "abcdefghijkl", "abc…")]
    [InlineData(TextFit.Ellipsis, false, 0, 300, 50, "fits here", "fits here")]
    [InlineData(TextFit.Ellipsis, true, 0, 200, 100, "aaaa bbbb cccc dddd eeee", "aaaa bbbb|cccc ddd…")]
    [InlineData(TextFit.Ellipsis, true, 0, 200, 100, "aaaa bbbb cc\ndddd", "aaaa bbbb|cc…")]
    [InlineData(TextFit.Ellipsis, false, 0, 10, 50, "abc", "…")]
    [InlineData(TextFit.Clip, true, 2, 200, 500, "aaaa bbbb cccc dddd eeee", "aaaa bbbb|cccc ddd…")]
    [InlineData(TextFit.Clip, true, 2, 200, 500, "aaaa bbbb cccc", "aaaa bbbb|cccc")]
    [InlineData(TextFit.Clip, true, 0, 200, 100, "aaaa bbbb cccc dddd eeee", "aaaa bbbb|cccc dddd")]
    [InlineData(TextFit.Shrink, false, 0, 60, 50, "abcdefghij", "abcd…")]
    public void Each_fitting_mode_shows_what_fits_its_rectangle(TextFit fit, bool wrap, int maxLines, float width, float height, string value, string expected)
    {
        var (scene, renderer) = WithRenderer();
        var text = Build.Add<Text>(scene.Root, "Label", 0, 0, width, height);
        text.Fit = fit;
        text.WordWrap = wrap;
        text.MaxLines = maxLines;
        text.MinFontSize = 20;
        text.Value = value;

        scene.Step(1 / 60f);

        Assert.Equal(expected, Lines(renderer));
    }

    /// <summary>
    /// Width scales with size at 0.55 per unit: ten characters in 110 leave 11 each, which is size
    /// 20. Nineteen in 220 leave 11.58, which is 21.05. Five need only 110 of 220, yet stay at 40.
    /// </summary>
    [Theory]
    [InlineData("abcdefghij", 110, 50, 20)]
    [InlineData("abcde", 220, 50, 40)]
    [InlineData("aaaa bbbb cccc dddd", 220, 50, 21.05f)]
    public void Shrinking_takes_the_largest_size_that_fits_and_never_grows(string value, float width, float height, float size)
    {
        var (scene, renderer) = WithRenderer();
        var text = Build.Add<Text>(scene.Root, "Label", 0, 0, width, height);
        text.Fit = TextFit.Shrink;
        text.MinFontSize = 10;
        text.Value = value;

        scene.Step(1 / 60f);

        // The tolerance is lopsided: a size may fall up to half a unit short, but hardly above,
        // since that would overflow.
        Assert.All(renderer.Texts, t => Assert.InRange(t.Size, size - 0.5f, size + 0.01f));
        Assert.DoesNotContain(renderer.Texts, t => t.Text.Contains('…'));
        Assert.All(renderer.Texts, t => Assert.True(t.Position.X + t.Text.Length * t.Size * 0.55f <= width + 0.5f));
    }

    [Fact]
    public void A_wrapping_label_in_a_fitted_box_grows_line_by_line_up_to_its_line_limit()
    {
        var scene = new Scene();
        var box = Build.Add<VerticalLayoutGroup>(scene.Root, "Box", 0, 0, 220, 10);
        box.ControlChildWidth = true;
        box.ControlChildHeight = true;
        box.ChildForceExpandWidth = true;
        box.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var text = Build.Add<Text>(box.SceneObject, "Label", 0, 0, 10, 10);
        text.MaxLines = 3;

        var heights = new List<float>();
        foreach (var value in new[] { "aaaa", "aaaa bbbb cccc", "aaaa bbbb cccc dddd eeee", "aaaa bbbb cccc dddd eeee ffff gggg hhhh" })
        {
            text.Value = value;
            // The label starts 10 wide and wraps properly only once the group has widened it, so
            // the layout gets three frames to settle.
            for (var i = 0; i < 3; i++)
            {
                scene.Step(1 / 60f);
            }

            heights.Add(box.Rect.Height);
        }

        // A width of 220 holds ten characters, so two words fit a line; the seven words would need
        // four lines but stop at three.
        Assert.Equal([50f, 100f, 150f, 150f], heights);
        Assert.Equal(220, text.Rect.Width);
    }

    /// <summary>
    /// Joins runs drawn at the same height into one line and separates lines with a bar, in drawing
    /// order.
    /// </summary>
    private static string Lines(RecordingRenderer renderer) =>
        string.Join("|", renderer.Texts.GroupBy(static t => t.Position.Y).Select(static line => string.Concat(line.Select(static t => t.Text))));

    private static (Scene Scene, RecordingRenderer Renderer) WithRenderer()
    {
        var renderer = new RecordingRenderer();
        return (new Scene { Renderer = renderer }, renderer);
    }
}
