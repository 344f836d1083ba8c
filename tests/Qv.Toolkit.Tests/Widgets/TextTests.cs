/*
 * Checks how a text component lays out, draws, measures and stores its characters. Tests that draw
 * take a scene from WithRenderer, add texts, call Step for layout and drawing, and read the
 * recorded calls. The expected numbers rest on the fixed-width metrics: at the default size of 40
 * a character is 22 wide, or 24 in bold, and a line is 50 high. Tests that count allocated bytes
 * over whole frames turn recording off, since the recorder itself builds strings.
 */
using System.Numerics;
using Qv.Toolkit.Layout;
using Qv.Toolkit.Rendering;
using Qv.Toolkit.Widgets;

namespace Qv.Toolkit.Tests.Widgets;

[Collection("Scene")]
public sealed class TextTests
{
    /// <summary>
    /// The text is 44 wide and 50 high, so 400 by 200 leaves 356 and 150 free; centring takes half
    /// of each, 178 and 75.
    /// </summary>
    [Theory]
    [InlineData(Alignment.UpperLeft, 0, 0)]
    [InlineData(Alignment.MiddleCenter, 178, 75)]
    [InlineData(Alignment.LowerRight, 356, 150)]
    [InlineData(Alignment.UpperCenter, 178, 0)]
    [InlineData(Alignment.MiddleRight, 356, 75)]
    public void Alignment_places_the_block_inside_the_rectangle(Alignment alignment, float x, float y)
    {
        var (scene, renderer) = WithRenderer();
        var text = Build.Add<Text>(scene.Root, "Label", 0, 0, 400, 200);
        text.Value = "Hi";
        text.Alignment = alignment;

        scene.Step(1 / 60f);

        Assert.Equal(new Vector2(x, y), Assert.Single(renderer.Texts).Position);
    }

    [Fact]
    public void Markup_colours_keep_the_text_alpha_and_the_base_style_applies_elsewhere()
    {
        var (scene, renderer) = WithRenderer();
        var text = Build.Add<Text>(scene.Root, "Label", 0, 0, 800, 100);
        text.Value = "a<color=#FF0000>b</color><size=22><b>c</b></size>";
        text.Color = new Color32(200, 200, 200, 128);

        scene.Step(1 / 60f);

        // The tag gives only red, green and blue, so b keeps the base alpha of 128, and c has the
        // base colour again once the tag is closed.
        Assert.Equal(
            [("a", 40f, false, new Color32(200, 200, 200, 128)), ("b", 40f, false, new Color32(255, 0, 0, 128)), ("c", 22f, true, new Color32(200, 200, 200, 128))],
            renderer.Texts.Select(static t => (t.Text, t.Size, t.Bold, t.Color)));
    }

    [Fact]
    public void Text_taller_than_its_rectangle_is_clipped_to_it_and_lines_outside_are_not_drawn()
    {
        var (scene, renderer) = WithRenderer();
        var text = Build.Add<Text>(scene.Root, "Label", 10, 20, 300, 120);
        text.Value = "one\ntwo\nthree\nfour\nfive";
        text.Alignment = Alignment.MiddleCenter;

        scene.Step(1 / 60f);

        // Five lines need 250 in a height of 120. Centring would start the block at -45, but
        // overflowing text starts at the rectangle's top: lines at 20, 70 and 120 reach into it,
        // and the fourth, at 170, is past the bottom at 140.
        Assert.Equal("clip 10,20,300,120", renderer.Calls[0]);
        Assert.Equal(["one", "two", "three"], renderer.Texts.Select(static t => t.Text));
        Assert.Equal(20, renderer.Texts[0].Position.Y);
        Assert.Equal("unclip", renderer.Calls[^1]);
    }

    [Fact]
    public void Fitting_text_is_drawn_without_a_clip()
    {
        var (scene, renderer) = WithRenderer();
        Build.Add<Text>(scene.Root, "Label", 0, 0, 300, 120).Value = "fits";

        scene.Step(1 / 60f);

        Assert.Equal(["text fits"], renderer.Calls);
    }

    [Fact]
    public void The_layout_is_rebuilt_when_the_text_the_style_or_the_width_changes_and_not_otherwise()
    {
        var (scene, renderer) = WithRenderer();
        var text = Build.Add<Text>(scene.Root, "Label", 0, 0, 400, 400);
        text.Value = "aaaa bbbb cccc";
        scene.Step(1 / 60f);
        var first = renderer.Texts.Select(static t => t.Text).ToList();
        var drawnString = renderer.Texts[0].Text;

        renderer.Clear();
        scene.Step(1 / 60f);
        // The same string object, not just an equal one, shows that the finished layout was drawn
        // again.
        Assert.Same(drawnString, renderer.Texts[0].Text);

        // The 14 characters take 308 and fit 400. At width 200 the first nine, 198 wide, still fit
        // and the rest wraps; the smaller font then brings back a single line.
        text.Rect.SetWidth(200);
        renderer.Clear();
        scene.Step(1 / 60f);
        var narrow = renderer.Texts.Select(static t => t.Text).ToList();

        text.FontSize = 20;
        renderer.Clear();
        scene.Step(1 / 60f);

        Assert.Equal(["aaaa bbbb cccc"], first);
        Assert.Equal(["aaaa bbbb", "cccc"], narrow);
        Assert.Equal(["aaaa bbbb cccc"], renderer.Texts.Select(static t => t.Text));
    }

    [Fact]
    public void A_label_set_from_the_characters_it_shows_makes_no_text_and_other_characters_replace_it()
    {
        var (scene, renderer) = WithRenderer();
        var text = Build.Add<Text>(scene.Root, "Label", 0, 0, 400, 100);
        text.Value = "96%";
        scene.Step(1 / 60f);
        var shown = text.Value;
        Span<char> same = ['9', '6', '%'];

        // The counter covers only this thread, and the characters and the shown string are made
        // before it is read, so the difference is what SetValue allocates.
        var before = GC.GetAllocatedBytesForCurrentThread();
        text.SetValue(same);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Same(shown, text.Value);
        text.SetValue("95%".AsSpan());
        renderer.Clear();
        scene.Step(1 / 60f);
        Assert.Equal(["95%"], renderer.Texts.Select(static t => t.Text));
        text.SetValue([]);
        Assert.Equal("", text.Value);
    }

    [Fact]
    public void Steady_frames_of_texts_allocate_nothing()
    {
        var (scene, renderer) = WithRenderer();
        renderer.Recording = false;
        for (var i = 0; i < 20; i++)
        {
            var text = Build.Add<Text>(scene.Root, "Label" + i, 0, i * 60, 300, 50);
            text.Value = $"<b>Row</b> <color=#FFFFFF>{i}</color> of a long list";
        }

        // These frames take the one-off allocations, such as building the layouts, so the count
        // covers steady frames only.
        for (var i = 0; i < 10; i++)
        {
            scene.Step(1 / 60f);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            scene.Step(1 / 60f);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Twenty labels over twenty frames, warm-up included, with at least three calls each: the
        // texts were really drawn while nothing was allocated.
        Assert.True(renderer.CallCount >= 20 * 20 * 3);
    }

    [Fact]
    public void A_text_reports_what_it_shows_and_measures_its_preferred_size()
    {
        var scene = new Scene();
        var text = Build.Add<Text>(scene.Root, "Label", 0, 0, 1000, 100);
        text.Value = "<b>12,5</b> ID";

        scene.LayoutNow();

        Assert.Equal("<b>12,5</b> ID", text.Content);
        Assert.Equal("12,5 ID", text.PlainText);
        // Four bold characters at 24 and three plain ones at 22, the space included, make 162; the
        // tags take no width.
        Assert.Equal(4 * 24 + 3 * 22, text.PreferredWidth, 3);
        Assert.Equal(50, text.PreferredHeight, 3);
    }

    [Fact]
    public void Characters_set_on_a_text_read_measure_and_draw_as_that_text_until_a_string_replaces_them()
    {
        var (scene, renderer) = WithRenderer();
        var text = Build.Add<Text>(scene.Root, "Label", 0, 0, 1000, 100);
        text.SetValue("<b>12,5</b> ID".AsSpan());

        scene.Step(1 / 60f);

        Assert.Equal(["12,5", " ID"], renderer.Texts.Select(static t => t.Text));
        Assert.Equal("<b>12,5</b> ID", text.Content);
        Assert.Equal("12,5 ID", text.PlainText);
        Assert.Equal(4 * 24 + 3 * 22, text.PreferredWidth, 3);

        var shown = text.Value;
        text.SetValue("<b>12,5</b> ID".AsSpan());
        Assert.Same(shown, text.Value);

        // A string set after characters has to win, whether it equals them, as with 7, or differs,
        // as with 8 and 9.
        text.SetValue("7".AsSpan());
        text.Value = "7";
        Assert.Equal("7", text.Value);
        text.SetValue("8".AsSpan());
        text.Value = "9";
        Assert.Equal("9", text.Value);
        Assert.Equal("9", text.PlainText);
    }

    [Fact]
    public void Labels_out_of_sight_changed_by_characters_make_no_strings_until_read()
    {
        var (scene, renderer) = WithRenderer();
        renderer.Recording = false;
        var view = Build.Add<RectMask>(scene.Root, "View", 0, 0, 600, 200);
        var labels = new List<Text>();
        for (var i = 0; i < 20; i++)
        {
            // Even the first label, at y 300, lies below the mask's end at 200.
            labels.Add(Build.Add<Text>(view.SceneObject, "Label" + i, 0, 300 + i * 60, 300, 50));
        }

        string[] seconds = ["9<size=22>:59</size>", "9<size=22>:58</size>"];
        for (var round = 0; round < 4; round++)
        {
            labels.ForEach(label => label.SetValue(seconds[round % 2].AsSpan()));
            scene.Step(1 / 60f);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var round = 0; round < 10; round++)
        {
            // A plain loop, since the lambda above captures the round and would allocate inside
            // the count. The warm-up ended on the second text and this starts with the first, so
            // each SetValue brings a real change.
            foreach (var label in labels)
            {
                label.SetValue(seconds[round % 2].AsSpan());
            }

            scene.Step(1 / 60f);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Read only after the count, because reading Value may make the string. The last round, 9,
        // is odd, so the second text stands.
        Assert.All(labels, label => Assert.Equal("9<size=22>:58</size>", label.Value));
    }

    private static (Scene Scene, RecordingRenderer Renderer) WithRenderer()
    {
        var renderer = new RecordingRenderer();
        return (new Scene { Renderer = renderer }, renderer);
    }

    /// <summary>
    /// A bound of 0 means none, and a text of exactly the bound is not cut. The emoji is two UTF-16
    /// units, so a cut at 6 would split it and falls back to 5. Markup counts too: a bound of 4 is
    /// used up by the tag's three characters and the a.
    /// </summary>
    [Theory]
    [InlineData("abcdef", 0, "abcdef", false)]
    [InlineData("abcdef", 6, "abcdef", false)]
    [InlineData("abcdefg", 6, "abcdef\u2026", true)]
    [InlineData("abcde\U0001F600", 6, "abcde\u2026", true)]
    [InlineData("<b>abcdef</b>", 4, "a\u2026", true)]
    public void A_label_lays_out_only_its_first_characters_up_to_its_bound(string value, int max, string shown, bool cut)
    {
        var text = new SceneObject("Label").AddComponent<Text>();
        text.MaxCharacters = max;
        text.Value = value;

        Assert.Equal((shown, cut), (text.PlainText, text.IsCut));
        Assert.Equal(value, text.Value);
    }

    [Fact]
    public void Ten_megabytes_in_a_bounded_label_are_measured_as_its_bound()
    {
        var text = new SceneObject("Label").AddComponent<Text>();
        text.MaxCharacters = 32;
        text.SetValue(new string('X', 10 * 1024 * 1024));

        // The 32 characters of the bound and the ellipsis make 33, out of 10,485,760 set.
        Assert.Equal(33, text.Measure(FixedWidthFontMetrics.Instance).Pieces.Sum(piece => piece.Text.Length));
    }
}
