/*
 * Checks how vertical and horizontal layout groups place and size their children in a small scene.
 * A typical test builds a group and children with fixed rectangles, sets the group's options, runs
 * a pass with LayoutNow or a frame with Step, then compares world rectangles with numbers worked
 * out by hand. Setting options or building children moves nothing that the tests rely on until
 * that pass has run. The last theory needs no fixed numbers: it compares a uniform column with an
 * ordinary one after the same change. World Y grows downwards throughout, so a child further down
 * has the larger Y.
 */
using System.Numerics;
using Qv.Toolkit.Layout;
using Qv.Toolkit.Rendering;
using Qv.Toolkit.Tests.Widgets;
using Qv.Toolkit.Widgets;

namespace Qv.Toolkit.Tests.Layout;

/// <summary>
/// Test classes that name the same xUnit collection do not run in parallel with one another, so the
/// scenes of these classes are not built and stepped at the same time.
/// </summary>
[Collection("Scene")]
public sealed class LayoutGroupTests
{
    /// <summary>
    /// The two children need 60 + 10 + 40 = 110 in height, and the padding leaves 380 by 350 of the
    /// 400 square. Centred, A starts at 10 + (380 - 100) / 2 = 150 and B at 10 + (380 - 200) / 2 =
    /// 100, so each child is aligned by its own width. Vertically the stack moves as one block: the
    /// middle is 20 + (350 - 110) / 2 = 140 and the bottom is 400 - 30 - 110 = 260.
    /// </summary>
    [Theory]
    [InlineData(Alignment.UpperLeft, "10,20 10,90")]
    [InlineData(Alignment.UpperCenter, "150,20 100,90")]
    [InlineData(Alignment.UpperRight, "290,20 190,90")]
    [InlineData(Alignment.MiddleLeft, "10,140 10,210")]
    [InlineData(Alignment.LowerRight, "290,260 190,330")]
    public void A_vertical_group_stacks_children_inside_padding_with_spacing_where_the_alignment_says(Alignment alignment, string expected)
    {
        var scene = new Scene();
        var group = Build.Add<VerticalLayoutGroup>(scene.Root, "Group", 0, 0, 400, 400);
        // Y is the top padding and W the bottom one. They differ here so that a mix-up would shift
        // the middle and lower cases.
        group.Padding = new Vector4(10, 20, 10, 30);
        group.Spacing = 10;
        group.ChildAlignment = alignment;
        var a = Build.Object(group.SceneObject, "A", 0, 0, 100, 60);
        var b = Build.Object(group.SceneObject, "B", 0, 0, 200, 40);

        scene.LayoutNow();

        Assert.Equal(expected, $"{Corner(a)} {Corner(b)}");
        // The group was not told to control child sizes, so it may move A but must leave its size
        // alone.
        Assert.Equal((100f, 60f), (a.Rect.Width, a.Rect.Height));
    }

    /// <summary>
    /// A child without a place must not leave its spacing behind either. With two children counted,
    /// the row is 100 + 5 + 100 = 205 wide and B starts at 105. Once the hidden child is shown it
    /// takes its place in sibling order, B moves on to 210 and the width becomes 310.
    /// </summary>
    [Fact]
    public void Hidden_children_and_children_that_ignore_layout_take_no_place()
    {
        var scene = new Scene();
        var group = Build.Add<HorizontalLayoutGroup>(scene.Root, "Row", 0, 0, 1000, 100);
        group.Spacing = 5;
        var a = Build.Object(group.SceneObject, "A", 0, 0, 100, 50);
        var hidden = Build.Object(group.SceneObject, "Hidden", 0, 0, 100, 50);
        // Starts at 700,20, away from any place the row would give it, so the assertion can tell
        // that the group left it where it was.
        var ignored = Build.Object(group.SceneObject, "Ignored", 700, 20, 100, 50);
        ignored.AddComponent<LayoutElement>().IgnoreLayout = true;
        var b = Build.Object(group.SceneObject, "B", 0, 0, 100, 50);
        hidden.SetActive(false);

        scene.LayoutNow();

        Assert.Equal("0,0 105,0 700,20", $"{Corner(a)} {Corner(b)} {Corner(ignored)}");
        Assert.Equal(205, group.PreferredWidth);

        hidden.SetActive(true);
        scene.LayoutNow();

        Assert.Equal("0,0 105,0 210,0", $"{Corner(a)} {Corner(hidden)} {Corner(b)}");
        Assert.Equal(310, group.PreferredWidth);
    }

    /// <summary>
    /// Both children start at 10 by 10, so the expected sizes can come only from the group. Forced
    /// expansion widens them to 980 - 20 - 20 = 940, while the heights stay at the preferred 250
    /// and 27.5 although the column is 1000 high.
    /// </summary>
    [Fact]
    public void Controlled_sizes_come_from_preferred_sizes_and_force_expand_fills_across()
    {
        var scene = new Scene();
        var group = Build.Add<VerticalLayoutGroup>(scene.Root, "List", 0, 0, 980, 1000);
        group.ControlChildWidth = true;
        group.ControlChildHeight = true;
        group.ChildForceExpandWidth = true;
        group.Padding = new Vector4(20, 0, 20, 0);
        var card = Build.Object(group.SceneObject, "Card", 0, 0, 10, 10);
        card.AddComponent<LayoutElement>().PreferredHeight = 250;
        var label = Build.Add<Text>(group.SceneObject, "Label", 0, 0, 10, 10);
        label.WordWrap = false;
        // The size tag sets the measurements: one letter is 22 * 0.55 = 12.1 wide and the line is
        // 27.5 high. The group's preferred width is therefore 40 of padding plus 12.1. The card
        // sets no preferred width, and the stretched 940 does not count.
        label.Value = "<size=22>x</size>";

        scene.LayoutNow();

        Assert.Equal(new RectF(20, 0, 940, 250), card.Rect.WorldRect);
        Assert.Equal(new RectF(20, 250, 940, 27.5f), label.Rect.WorldRect);
        Assert.Equal(40 + 22 * 0.55f, group.PreferredWidth, 3);
        Assert.Equal(277.5f, group.PreferredHeight, 3);
    }

    /// <summary>
    /// The preferred widths add up to 100, which leaves 600 of the 700 to share. Weights 1 and 3
    /// split it into 150 and 450, and the child without a flexible width keeps its 100.
    /// </summary>
    [Fact]
    public void Spare_room_goes_to_flexible_children_by_weight()
    {
        var scene = new Scene();
        var group = Build.Add<HorizontalLayoutGroup>(scene.Root, "Row", 0, 0, 700, 100);
        group.ControlChildWidth = true;
        var fixedOne = Build.Object(group.SceneObject, "Fixed", 0, 0, 100, 100);
        fixedOne.AddComponent<LayoutElement>().PreferredWidth = 100;
        var one = Build.Object(group.SceneObject, "One", 0, 0, 0, 100).AddComponent<LayoutElement>();
        one.PreferredWidth = 0;
        one.FlexibleWidth = 1;
        var three = Build.Object(group.SceneObject, "Three", 0, 0, 0, 100).AddComponent<LayoutElement>();
        three.PreferredWidth = 0;
        three.FlexibleWidth = 3;

        scene.LayoutNow();

        Assert.Equal([100f, 150f, 450f], group.SceneObject.Children.Select(static c => c.Rect.Width));
        Assert.Equal([0f, 100f, 250f], group.SceneObject.Children.Select(static c => c.Rect.WorldRect.X));
    }

    /// <summary>
    /// Three rows of 180 with two gaps of 20 make 580. The rows are aligned to the bottom, so their
    /// places depend on the list's height: they come out at 0, 200 and 400 only if the list has
    /// grown from 10 to 580 before the group places them.
    /// </summary>
    [Fact]
    public void A_size_fitter_grows_the_group_to_its_children_and_the_group_places_them_in_the_new_size()
    {
        var scene = new Scene();
        var holder = Build.Object(scene.Root, "Holder", 0, 0, 1080, 1920);
        var list = new SceneObject("List", holder);
        list.Rect.AnchorMin = new Vector2(0.5f, 0);
        list.Rect.AnchorMax = new Vector2(0.5f, 0);
        // Anchors and pivot share the middle of the top edge, so the list grows downwards from Y 0
        // and stays centred at (1080 - 980) / 2 = 50.
        list.Rect.Pivot = new Vector2(0.5f, 0);
        list.Rect.SizeDelta = new Vector2(980, 10);
        var group = list.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 20;
        group.ChildAlignment = Alignment.LowerCenter;
        list.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var rows = Enumerable.Range(0, 3).Select(i => Build.Object(list, "Row" + i, 0, 0, 980, 180)).ToList();

        scene.LayoutNow();

        Assert.Equal(new RectF(50, 0, 980, 580), list.Rect.WorldRect);
        Assert.Equal([0f, 200f, 400f], rows.Select(static r => r.Rect.WorldRect.Y));

        rows[1].Destroy();
        // No explicit layout call here: destroying a row must itself ask for the pass that the
        // frame runs. Two rows and one gap leave 180 + 20 + 180 = 380.
        scene.Step(1 / 60f);

        Assert.Equal(380, list.Rect.Height);
        Assert.Equal(200, rows[2].Rect.WorldRect.Y);
    }

    /// <summary>
    /// A line of this text is 50 high, so two lines give 100 and three give 150.
    /// </summary>
    [Fact]
    public void A_text_that_changes_lays_its_group_out_again_and_a_forced_rebuild_needs_no_frame()
    {
        var (scene, group, text) = TextInFittedBox();
        scene.Step(1 / 60f);

        text.Value = "one\ntwo";
        scene.Step(1 / 60f);
        // Read before the text changes again, since the forced rebuild below overwrites the
        // height.
        var afterFrame = group.Rect.Height;

        text.Value = "one\ntwo\nthree";
        // No Step follows, so the new height can come only from this call.
        LayoutRebuilder.ForceRebuildLayoutImmediate(group.Rect);

        Assert.Equal(100, afterFrame);
        Assert.Equal(150, group.Rect.Height);
    }

    /// <summary>
    /// Setting the text from a span is a separate way in from the Value property, and it has to ask
    /// for a layout just the same.
    /// </summary>
    [Fact]
    public void A_text_changed_by_characters_lays_its_group_out_again()
    {
        var (scene, group, text) = TextInFittedBox();
        text.Value = "one";
        scene.Step(1 / 60f);
        var before = group.Rect.Height;

        text.SetValue("one\ntwo\nthree".AsSpan());
        scene.Step(1 / 60f);

        Assert.Equal(50, before);
        Assert.Equal(150, group.Rect.Height);
    }

    /// <summary>
    /// The text starts 1000 wide, where it would need one line. At the 220 it is given, it wraps
    /// into two lines of 50, hence the expected height of 100.
    /// </summary>
    [Fact]
    public void A_wrapping_text_in_a_group_gets_the_height_of_the_width_the_group_gave_it()
    {
        var scene = new Scene();
        var group = Build.Add<VerticalLayoutGroup>(scene.Root, "Column", 0, 0, 220, 1000);
        group.ControlChildWidth = true;
        group.ControlChildHeight = true;
        group.ChildForceExpandWidth = true;
        var text = Build.Add<Text>(group.SceneObject, "Body", 0, 0, 1000, 10);
        text.Value = "aaaa bbbb cccc dddd";

        // Two frames are needed: the first gives the text its width, and the second measures its
        // height at that width.
        scene.Step(1 / 60f);
        scene.Step(1 / 60f);

        Assert.Equal(new RectF(0, 0, 220, 100), text.Rect.WorldRect);
    }

    /// <summary>A text in a group that controls its height, in a box that fits the group.</summary>
    private static (Scene Scene, VerticalLayoutGroup Group, Text Text) TextInFittedBox()
    {
        // Nothing is laid out yet when this returns. The box is still 10 high until the caller
        // steps the scene or forces a rebuild.
        var scene = new Scene();
        var group = Build.Add<VerticalLayoutGroup>(scene.Root, "Box", 0, 0, 600, 10);
        group.ControlChildHeight = true;
        group.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        return (scene, group, Build.Add<Text>(group.SceneObject, "Message", 0, 0, 600, 10));
    }

    /// <summary>
    /// A long uniform column places its rows only as they are read. Side by side with the same column laid out
    /// row by row (not uniform), after each change every row's rectangle, read in an order that jumps about, is
    /// the same, and a hidden row (which makes the column place every row in its pass) changes nothing either.
    /// </summary>
    [Theory]
    [InlineData("nothing")]
    [InlineData("spacing")]
    [InlineData("padding and alignment")]
    [InlineData("a row in the middle destroyed")]
    [InlineData("a row moved to the top")]
    [InlineData("rows added at the end")]
    [InlineData("a row moved to another column and back")]
    [InlineData("every row grown")]
    [InlineData("a row moved by hand")]
    [InlineData("a row hidden, then shown")]
    [InlineData("controlled heights, stretched")]
    public void A_long_uniform_column_places_each_row_where_a_pass_over_all_rows_would(string change)
    {
        var scene = new Scene();
        // The uniform column is first and the ordinary one second, 600 to its right. ToArray
        // matters: without it, each walk over the query would build two more columns in the scene.
        var columns = new[] { true, false }.Select((uniform, n) =>
        {
            var group = Build.Add<VerticalLayoutGroup>(scene.Root, "Column" + n, 600 * n, 0, 500, 300);
            group.UniformChildren = uniform;
            group.Spacing = 7.3f;
            group.Padding = new Vector4(5, 11, 5, 0);
            group.ChildAlignment = Alignment.UpperCenter;
            for (var i = 0; i < 300; i++)
            {
                Build.Object(group.SceneObject, "Row" + i, 0, 0, 400, 50);
            }

            return group;
        }).ToArray();
        scene.LayoutNow();
        var other = Build.Object(scene.Root, "Other", 0, 0, 10, 10);

        foreach (var group in columns)
        {
            var rows = group.SceneObject.Children;
            switch (change)
            {
                case "spacing":
                    group.Spacing = 12.5f;
                    break;
                case "padding and alignment":
                    group.Padding = new Vector4(20, 3, 0, 0);
                    group.ChildAlignment = Alignment.UpperRight;
                    break;
                case "a row in the middle destroyed":
                    rows[150].Destroy();
                    break;
                case "a row moved to the top":
                    rows[200].SetSiblingIndex(0);
                    break;
                case "rows added at the end":
                    Build.Object(group.SceneObject, "Late", 0, 0, 400, 50);
                    break;
                case "a row moved to another column and back":
                    var moved = rows[40];
                    moved.SetParent(other);
                    // The pass in between lays the column out with one row fewer, so the row
                    // really leaves and rejoins instead of changing parent twice within one pass.
                    scene.LayoutNow();
                    moved.SetParent(group.SceneObject);
                    break;
                case "every row grown":
                    foreach (var row in rows)
                    {
                        row.Rect.SizeDelta = new Vector2(400, 80);
                    }

                    break;
                case "a row moved by hand":
                    rows[30].Rect.AnchoredPosition += new Vector2(0, 1000);
                    // Reading row 30 before the next pass must give the hand-made position, 1000
                    // below its usual place, and not one worked out from its index.
                    Assert.Equal(1000, rows[30].Rect.WorldRect.Y - rows[29].Rect.WorldRect.Bottom - group.Spacing, 2);
                    break;
                case "a row hidden, then shown":
                    rows[10].SetActive(false);
                    scene.LayoutNow();
                    // With row 10 hidden, row 11 has to follow row 9 after a single gap.
                    Assert.Equal(rows[11].Rect.WorldRect.Y, rows[9].Rect.WorldRect.Bottom + group.Spacing, 3);
                    rows[10].SetActive(true);
                    break;
                case "controlled heights, stretched":
                    group.ControlChildHeight = true;
                    group.ControlChildWidth = true;
                    group.ChildForceExpandWidth = true;
                    group.ChildForceExpandHeight = true;
                    // Far higher than the rows need, so forced expansion has spare height to share
                    // out.
                    group.SceneObject.Rect.SizeDelta = new Vector2(500, 30_000);
                    break;
            }
        }

        scene.LayoutNow();
        var uniformRows = columns[0].SceneObject.Children;
        var plainRows = columns[1].SceneObject.Children;
        Assert.Equal(plainRows.Count, uniformRows.Count);
        Assert.Equal(columns[1].PreferredHeight, columns[0].PreferredHeight, 1);
        for (var k = 0; k < uniformRows.Count; k++)
        {
            // Steps through the rows in leaps: with 300 rows the order is 0, 97, 194, 291, 88 and
            // so on. As 97 is prime, every row is still read exactly once unless the count is a
            // multiple of 97.
            var i = (k * 97) % uniformRows.Count;
            var uniform = uniformRows[i].Rect.WorldRect;
            var plain = plainRows[i].Rect.WorldRect;
            // Catches a wrong sibling order, which rows of equal size would hide.
            Assert.Equal(plainRows[i].Name, uniformRows[i].Name);
            Assert.Equal(plain.X - 600, uniform.X, 2);

            // The plain column adds its slots up one by one, the uniform one multiplies: apart by rounding only.
            Assert.InRange(uniform.Y - plain.Y, -0.01 - (plain.Y * 1e-5), 0.01 + (plain.Y * 1e-5));
            Assert.Equal((plain.Width, plain.Height), (uniform.Width, uniform.Height));
        }
    }

    /// <summary>
    /// The top left corner in world coordinates, formatted without regard to the machine's culture,
    /// so a decimal comma cannot upset the expected strings.
    /// </summary>
    private static string Corner(SceneObject sceneObject) =>
        FormattableString.Invariant($"{sceneObject.Rect.WorldRect.X},{sceneObject.Rect.WorldRect.Y}");
}
