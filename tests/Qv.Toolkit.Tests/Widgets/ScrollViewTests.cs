/*
 * Checks scrolling, culling, hit testing and keyboard focus of a scroll view by driving a small
 * scene and reading back logs. The tests share one geometry: a 500 by 400 view with its top at y
 * 100, over rows 100 tall, so without spacing or hidden rows row n starts at world y 100 + 100n
 * less the offset. Input and frames go through a SceneDriver; results come from the
 * RecordingRenderer, the click listeners and the log components near the end. Positions are
 * settled by a frame, so a test changes the layout, runs a frame and then reads.
 */
using System.Numerics;
using Qv.Toolkit.Layout;
using Qv.Toolkit.Testing;
using Qv.Toolkit.Widgets;

namespace Qv.Toolkit.Tests.Widgets;

[Collection("Scene")]
public sealed class ScrollViewTests
{
    [Fact]
    public void Rows_outside_the_viewport_take_no_clicks_and_are_not_drawn()
    {
        var list = new List(rows: 10);
        list.Driver.Frame();

        // Row0 covers y 100 to 200 and takes the first click. Row5 covers 600 to 700, below the
        // view's end at 500, and y 50 lies above its top, so the other two clicks may not land.
        list.Driver.ClickAt(new Vector2(50, 150));
        list.Driver.ClickAt(new Vector2(50, 650));
        list.Driver.ClickAt(new Vector2(50, 50));

        Assert.Equal(["Row0"], list.Clicks);
        Assert.Equal(["Row 0", "Row 1", "Row 2", "Row 3"], list.Renderer.Texts.Select(static t => t.Text).Distinct());
        Assert.Contains("clip 0,100,500,400", list.Renderer.Calls);
    }

    /// <summary>
    /// One notch down moves 120. A hundred would move 12,000 but stop at 600, which is ten rows of
    /// 100 less the view's 400; scrolling up from the start stays at 0.
    /// </summary>
    [Theory]
    [InlineData(-1f, 120f)]
    [InlineData(-100f, 600f)]
    [InlineData(3f, 0f)]
    public void The_wheel_scrolls_within_the_content(float wheel, float offset)
    {
        var list = new List(rows: 10);
        list.Driver.Frame();

        list.Driver.Scroll("View", wheel);

        Assert.Equal(offset, list.View.VerticalOffset);
        Assert.Equal(100 - offset, list.Content.Rect.WorldRect.Y);
    }

    [Fact]
    public void Dragging_moves_the_content_with_the_pointer_clamped_and_clicks_nothing()
    {
        var list = new List(rows: 10);
        list.Driver.Frame();

        // The offset moves against the pointer: 200 up gives 200, another 850 up would give 1,050
        // but stops at 600, then 330 down leaves 270. Each offset is read before the next drag
        // changes it.
        list.Driver.Drag(new Vector2(250, 450), new Vector2(250, 250));
        var afterDrag = list.View.VerticalOffset;
        list.Driver.Drag(new Vector2(250, 450), new Vector2(250, -400));
        var beyondEnd = list.View.VerticalOffset;
        list.Driver.Drag(new Vector2(250, 150), new Vector2(250, 480));

        Assert.Equal(200, afterDrag);
        Assert.Equal(600, beyondEnd);
        Assert.Equal(270, list.View.VerticalOffset);
        Assert.Empty(list.Clicks);
    }

    [Fact]
    public void Shrinking_content_keeps_the_position_as_far_as_it_still_can()
    {
        var list = new List(rows: 10);
        list.Driver.Frame();
        list.View.VerticalOffset = 100;
        // Nine rows leave a range of 0 to 500, so offset 100 still fits and must not move.
        list.Rows[9].Destroy();
        list.Driver.Frame();
        var keptMiddle = list.View.VerticalOffset;

        list.View.ScrollToBottom();
        list.Driver.Frame();
        var bottom = list.View.VerticalOffset;
        // Row0 to Row2 remain, 300 in a view of 400: nothing is left to scroll, so the offset has
        // to fall from 500 to 0.
        for (var i = 3; i < 9; i++)
        {
            list.Rows[i].Destroy();
        }

        list.Driver.Frame();
        var fits = list.View.VerticalOffset;

        Assert.Equal(100, keptMiddle);
        Assert.Equal(500, bottom);
        Assert.Equal(0, fits);
        Assert.Equal(100, list.Content.Rect.WorldRect.Y);
    }

    [Fact]
    public void Scrolling_to_the_top_and_clicking_a_row_scrolled_into_view()
    {
        var list = new List(rows: 10);
        list.Driver.Frame();
        list.View.NormalizedPosition = 1;
        list.Driver.Frame();

        // At position 1 the offset is 600, so y 450 is 450 - 100 + 600 = 950 in the content,
        // inside Row9. At the top the same point is 350, inside Row3.
        list.Driver.ClickAt(new Vector2(50, 450));
        list.View.ScrollToTop();
        list.Driver.ClickAt(new Vector2(50, 450));

        Assert.Equal(["Row9", "Row3"], list.Clicks);
    }

    /// <summary>
    /// At offset 250 the view covers 250 to 650 of the content, so the half-shown Row2 and Row6
    /// count as in view. At 0 and 600 four whole rows fit exactly, and a neighbour that only
    /// touches the edge must be skipped.
    /// </summary>
    [Theory]
    [InlineData(0f, new[] { 0, 1, 2, 3 })]
    [InlineData(250f, new[] { 2, 3, 4, 5, 6 })]
    [InlineData(600f, new[] { 6, 7, 8, 9 })]
    public void Culling_the_content_skips_the_rows_outside_the_viewport_and_shows_the_same(float offset, int[] drawnRows)
    {
        (List<string> Visible, List<string> Asked) Frame(bool culls)
        {
            // Each call builds its own scene, so the two runs share nothing. The panel gives a row
            // a fill to see, and the DrawLog notes which rows were asked to draw, even when
            // nothing of them shows.
            var list = new List(rows: 10);
            var asked = new List<string>();
            foreach (var row in list.Rows)
            {
                row.AddComponent<Panel>();
                row.AddComponent<DrawLog>().Asked = asked;
            }

            list.View.CullsContent = culls;
            list.Driver.Frame();
            list.View.VerticalOffset = offset;
            // Both logs are emptied after the first frame, so they hold just the one at the new
            // offset. The asked list is cleared in place because the rows' logs refer to it.
            list.Renderer.Clear();
            asked.Clear();
            list.Driver.Frame();
            return ([.. list.Renderer.Visible], asked);
        }

        var all = Frame(culls: false);
        var culled = Frame(culls: true);

        Assert.Equal(all.Visible, culled.Visible);
        // Two equal logs without a fill would prove nothing about the panels.
        Assert.Contains(culled.Visible, static call => call.StartsWith("fill", StringComparison.Ordinal));
        Assert.Equal(10, all.Asked.Count);
        Assert.Equal([.. drawnRows.Select(static i => "Row" + i)], culled.Asked);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(250f)]
    [InlineData(600f)]
    public void Culling_the_content_leaves_every_click_in_the_viewport_on_the_same_row(float offset)
    {
        List<string> Clicks(bool culls)
        {
            var list = new List(rows: 10);
            list.View.CullsContent = culls;
            list.Driver.Frame();
            list.View.VerticalOffset = offset;
            list.Driver.Frame();
            // Points from 60 to 550, 35 apart: the first two and last two lie outside the view,
            // and the step is small enough to hit a row of which only 50 shows, as at offset 250.
            for (var y = 60; y < 560; y += 35)
            {
                list.Driver.ClickAt(new Vector2(50, y));
            }

            return list.Clicks;
        }

        var culled = Clicks(culls: true);

        Assert.Equal(Clicks(culls: false), culled);
        Assert.NotEmpty(culled);
    }

    [Fact]
    public void A_culled_row_outside_the_viewport_takes_no_hit_even_where_a_part_of_it_overhangs_into_view()
    {
        SceneObject? HitAtBottomOfView(bool culls)
        {
            var list = new List(rows: 10);
            list.View.CullsContent = culls;

            // A part of a row below the viewport that reaches up past the row's own rectangle into view, over Row3.
            Build.Add<Button>(list.Rows[5], "Overhang", 0, -160, 500, 160);
            list.Driver.Frame();
            return list.Scene.InputRouter.HitTest(new Vector2(50, 450));
        }

        // Row5 starts at 600, so the overhang spans 440 to 600 and covers y 450 above Row3.
        // Unculled it wins the hit; culled, Row5 is judged by its own rectangle, which lies
        // outside the view, and its children drop out with it.
        Assert.Equal("Overhang", HitAtBottomOfView(culls: false)?.Name);
        Assert.Equal("Row3", HitAtBottomOfView(culls: true)?.Name);
    }

    /// <summary>
    /// Offset 25,050 falls in the middle of a row, so five rows show instead of four. A million
    /// lies past the end and relies on clamping: to 85,300 with 143 rows hidden, or 99,600 with all
    /// thousand shown.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(25_050f, false)]
    [InlineData(1_000_000f, false)]
    [InlineData(25_050f, true)]
    [InlineData(25_050f, true, true)]
    [InlineData(1_000_000f, true, true)]
    [InlineData(0f, true, true, false)]
    [InlineData(25_050f, true, true, false)]
    [InlineData(1_000_000f, true, true, false)]
    public void A_long_culled_list_with_hidden_rows_draws_hits_and_updates_only_the_rows_in_view(float offset, bool nested, bool uniformAndDeferred = false, bool someHidden = true)
    {
        var (scene, driver, view, content) = RecordedScroller();
        var list = content;
        if (nested)
        {
            // A column of the content culls its own rows, as the organisation's levels do.
            list = new SceneObject("Column", content);
            list.AddComponent<VerticalLayoutGroup>().UniformChildren = uniformAndDeferred;
            list.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            var culler = list.AddComponent<ContentCuller>();
            culler.CullsUpdates = true;
            culler.DefersActivation = uniformAndDeferred;
        }
        else
        {
            view.CullsContent = true;
            view.CullsUpdates = true;
        }

        var drawn = new List<string>();
        var updated = new List<string>();
        var clicks = new List<string>();
        var laidOut = new List<string>();
        var rows = new List<SceneObject>();
        for (var i = 0; i < 1000; i++)
        {
            var row = Build.Object(list, "Row" + i, 0, 0, 500, 100);
            var name = row.Name;
            row.AddComponent<Button>().OnClick.AddListener(() => clicks.Add(name));
            row.AddComponent<DrawLog>().Asked = drawn;
            row.AddComponent<UpdateLog>().Updated = updated;
            // The log sits on a child of the row, so it records just the measuring of what a row
            // holds, not of the row itself.
            Build.Object(row, "Inside", 0, 0, 500, 100).AddComponent<LayoutLog>().LaidOut = laidOut;
            row.SetActive(!someHidden || i % 7 != 3);
            rows.Add(row);
        }

        driver.Frame();
        if (uniformAndDeferred)
        {
            // Shown again, the list enables only the rows in view, as they come into it.
            view.SceneObject.SetActive(false);
            view.SceneObject.SetActive(true);
        }

        // The new offset gets two frames to settle before the logs are cleared, so they tell of
        // the third frame alone.
        view.VerticalOffset = offset;
        driver.Frame();
        driver.Frame();
        drawn.Clear();
        updated.Clear();
        driver.Frame();

        // Every shown row in its slot, one after another, the hidden ones taking none.
        var shown = rows.Where(row => row.ActiveSelf).ToList();
        for (var i = 0; i < shown.Count; i++)
        {
            // The index counts shown rows only: with Row3 hidden, Row4 has index 3 and must stand
            // 300 below the list's top.
            Assert.Equal(list.Rect.WorldRect.Y + (i * 100), shown[i].Rect.WorldRect.Y);
        }

        // The expected rows are worked out from their rectangles, independently of the culler.
        // Comparing whole lists below also demands list order and a single call per row in the
        // frame.
        var inView = rows.Where(row => row.ActiveSelf && row.Rect.WorldRect.Overlaps(view.Rect.WorldRect)).Select(row => row.Name).ToList();
        Assert.InRange(inView.Count, 3, 5);
        if (uniformAndDeferred)
        {
            Assert.Equal(inView, rows.Where(row => row.ActiveInHierarchy).Select(row => row.Name));
        }

        Assert.Equal(inView, drawn);
        Assert.Equal(inView, updated);
        // Points 50 apart hit a whole row twice, hence Distinct. At offset 25,050 the first and
        // last points, 105 and 455, each hit one of the two half-shown rows.
        for (var y = 105; y < 500; y += 50)
        {
            driver.ClickAt(new Vector2(50, y));
        }

        Assert.Equal(inView, clicks.Distinct());

        // A pass measures none of what the rows hold: their sizes do not hang on it.
        laidOut.Clear();
        scene.MarkLayoutDirty(list);
        driver.Frame();
        Assert.Empty(laidOut);
    }

    /// <summary>
    /// A long column filled while hidden, its rows never placed, is shown: that frame updates, wakes and draws only
    /// rows near the view (before the frame's layout pass the rows still stood all at one spot, and every one of
    /// them passed for being in view), and every row is then in its slot.
    /// </summary>
    [Fact]
    public void A_long_list_filled_while_hidden_touches_only_the_rows_near_the_view_in_the_frame_that_shows_it()
    {
        var (scene, driver, view, list) = HiddenWaitingList(spacing: 0);

        var drawn = new List<string>();
        var updated = new List<string>();
        var rows = new List<SceneObject>();
        for (var i = 0; i < 5000; i++)
        {
            var row = new SceneObject("Row" + i, list);
            row.Rect.SizeDelta = new Vector2(500, 100);
            row.AddComponent<DrawLog>().Asked = drawn;
            row.AddComponent<UpdateLog>().Updated = updated;
            rows.Add(row);
        }

        driver.Frame();
        view.SceneObject.SetActive(true);
        driver.Frame();

        // The bound of 8 leaves room for a few rows beyond the four in view, but not for all
        // 5,000; zero passes too, so a row woken in this frame need not be updated in it.
        Assert.InRange(updated.Count, 0, 8);
        Assert.InRange(rows.Count(row => row.ActiveInHierarchy), 4, 8);
        var inView = rows.Where(row => row.Rect.WorldRect.Overlaps(view.Rect.WorldRect)).Select(row => row.Name).ToList();
        Assert.Equal(["Row0", "Row1", "Row2", "Row3"], inView);
        Assert.Equal(inView, drawn);
        for (var i = 0; i < rows.Count; i += 37)
        {
            Assert.Equal(list.Rect.WorldRect.Y + (i * 100), rows[i].Rect.WorldRect.Y);
        }
    }

    /// <summary>
    /// Tab and Shift+Tab walk a long list whose rows wait for the view, though most of them never were in view:
    /// the focus goes to the next row that can take it (rows whose button cannot be pressed are passed over, and
    /// a long stretch of them too), and each row it comes to is scrolled into view.
    /// </summary>
    [Fact]
    public void Tab_reaches_each_pressable_row_of_a_long_waiting_list_and_scrolls_it_into_view()
    {
        var (scene, driver, view, list) = HiddenWaitingList(spacing: 10);

        // Every third row can be pressed, and none from 20 to 2,999.
        var pressable = new List<int>();
        for (var i = 0; i < 5000; i++)
        {
            var row = new SceneObject("Row" + i, list);
            row.Rect.SizeDelta = new Vector2(500, 100);
            // Gives rows 0, 3 and so on to 18, seven in all, then 3000, 3003 and onward, so the
            // eighth Tab has to pass over nearly 3,000 rows.
            var canPress = i % 3 == 0 && (i < 20 || i >= 3000);
            Build.Add<Button>(row, "Button", 0, 0, 500, 100).Interactable = canPress;
            if (canPress)
            {
                pressable.Add(i);
            }
        }

        view.SceneObject.SetActive(true);
        driver.Frames(2);

        // The focus sits on the button, a child of the row, so the row's name is read from the
        // parent.
        string Focused() => (scene.InputRouter.Focused as Component)?.SceneObject.Parent?.Name ?? "none";
        void AssertFocusedRowInView()
        {
            var row = ((Component)scene.InputRouter.Focused!).SceneObject.Parent!.Rect.WorldRect;
            var shown = view.Rect.WorldRect;
            Assert.True(row.Y >= shown.Y - 0.01f && row.Bottom <= shown.Bottom + 0.01f, $"{Focused()} at {row} lies outside {shown}");
        }

        var expected = pressable.Take(12).Select(i => "Row" + i).ToList();
        var reached = new List<string>();
        foreach (var _ in expected)
        {
            driver.Key(Qv.Toolkit.Input.Key.Tab);
            driver.Frame();
            reached.Add(Focused());
            AssertFocusedRowInView();
        }

        Assert.Equal(expected, reached);

        reached.Clear();
        for (var i = 0; i < 4; i++)
        {
            driver.Key(Qv.Toolkit.Input.Key.Tab, shift: true);
            driver.Frame();
            reached.Add(Focused());
            AssertFocusedRowInView();
        }

        // The focus stands on the twelfth row, Row3012, which Skip leaves out; the four steps back
        // reach 3009, 3006, 3003 and 3000.
        Assert.Equal(expected.AsEnumerable().Reverse().Skip(1).Take(4), reached);
    }

    /// <summary>A drawn scene with a 500 × 400 scroll view whose content is a vertical group sized to its rows.</summary>
    private static (Scene Scene, SceneDriver Driver, ScrollView View, SceneObject Content) RecordedScroller()
    {
        var scene = new Scene { Renderer = new RecordingRenderer() };
        var view = Build.Add<ScrollView>(scene.Root, "View", 0, 100, 500, 400);
        var content = new SceneObject("Content", view.SceneObject);
        content.AddComponent<VerticalLayoutGroup>();
        // The fitter makes the content as tall as its rows together, and that height sets how far
        // the view can scroll.
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        return (scene, new SceneDriver(scene), view, content);
    }

    /// <summary>
    /// A hidden scroll view, after one frame, whose content holds a column of uniform rows that culls them and
    /// enables them only as they come into view, as the organisation's levels do; the rows are the caller's.
    /// </summary>
    private static (Scene Scene, SceneDriver Driver, ScrollView View, SceneObject List) HiddenWaitingList(float spacing)
    {
        var (scene, driver, view, content) = RecordedScroller();
        var list = new SceneObject("Column", content);
        var group = list.AddComponent<VerticalLayoutGroup>();
        group.UniformChildren = true;
        group.Spacing = spacing;
        list.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var culler = list.AddComponent<ContentCuller>();
        culler.CullsUpdates = true;
        culler.DefersActivation = true;
        view.SceneObject.SetActive(false);
        // The frame runs with the view already hidden, so rows added afterwards have not been
        // through a layout pass.
        driver.Frame();
        return (scene, driver, view, list);
    }

    /// <summary>Writes down each time its object's preferred size is asked for, under its row's name.</summary>
    private sealed class LayoutLog : Component, ILayoutElement
    {
        public List<string> LaidOut { get; set; } = [];

        public float PreferredWidth => -1;

        public float PreferredHeight => -1;

        /// <summary>
        /// Needs a parent: the log is put on an object inside the row, whose own name would not
        /// tell the rows apart.
        /// </summary>
        public void CalculatePreferredSize(Qv.Toolkit.Rendering.IFontMetrics metrics) => LaidOut.Add(SceneObject.Parent!.Name);
    }

    /// <summary>Writes down each time its object is updated.</summary>
    private sealed class UpdateLog : Component
    {
        public List<string> Updated { get; set; } = [];

        protected override void Update() => Updated.Add(SceneObject.Name);
    }

    /// <summary>Writes down each time its object is asked to draw.</summary>
    private sealed class DrawLog : Component, Qv.Toolkit.Rendering.IDrawable
    {
        public List<string> Asked { get; set; } = [];

        public void Draw(Qv.Toolkit.Rendering.IRenderer renderer) => Asked.Add(SceneObject.Name);
    }

    /// <summary>
    /// Fixture of the ten-row tests: a scroll view over labelled, clickable rows. The constructor
    /// runs no frame, so a test calls Driver.Frame before it relies on positions. The name does not
    /// clash with the generic List, since C# tells types apart by their number of type parameters.
    /// </summary>
    private sealed class List
    {
        public List(int rows)
        {
            Scene = new Scene { Renderer = Renderer };
            Driver = new SceneDriver(Scene);
            View = Build.Add<ScrollView>(Scene.Root, "View", 0, 100, 500, 400);
            Content = new SceneObject("Content", View.SceneObject);
            Content.AddComponent<VerticalLayoutGroup>();
            Content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            for (var i = 0; i < rows; i++)
            {
                var row = Build.Object(Content, "Row" + i, 0, 0, 500, 100);
                var name = row.Name;
                row.AddComponent<Button>().OnClick.AddListener(() => Clicks.Add(name));
                // The text has a space and the row's name has none, so drawn labels and clicks are
                // told apart. The label covers the whole row, yet clicks still have to reach the
                // row's button.
                Build.Add<Text>(row, "Label", 0, 0, 500, 100).Value = "Row " + i;
                Rows.Add(row);
            }
        }

        public RecordingRenderer Renderer { get; } = new();

        public Scene Scene { get; }

        public SceneDriver Driver { get; }

        public ScrollView View { get; }

        public SceneObject Content { get; }

        public List<SceneObject> Rows { get; } = [];

        public List<string> Clicks { get; } = [];
    }
}
