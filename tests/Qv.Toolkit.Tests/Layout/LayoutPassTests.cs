/*
 * Checks the layout pass itself: the order in which it calls controllers, what asks for it, and
 * what it costs. Small recording components write their names into a list shared with the test, so
 * the list shows which controllers ran and when. Other tests compare world rectangles, either
 * after a pass or straight after a change with no pass at all. The two theories take their changes
 * as delegates, which are applied to a scene the test has already built and read or stepped.
 */
using System.Numerics;
using Qv.Toolkit.Layout;
using Qv.Toolkit.Rendering;
using Qv.Toolkit.Tests.Widgets;
using Qv.Toolkit.Widgets;

namespace Qv.Toolkit.Tests.Layout;

[Collection("Scene")]
public sealed class LayoutPassTests
{
    /// <summary>
    /// On the way down each object is handled before its children, and an object's fitter before
    /// its other controllers. The late calls then come on the way back up, children before parents,
    /// so a late controller can count on everything below it being finished.
    /// </summary>
    [Fact]
    public void One_pass_runs_each_controller_once_fitters_before_groups_parents_before_children_and_late_ones_last()
    {
        var scene = new Scene();
        var order = new List<string>();
        var outer = Build.Object(scene.Root, "Outer", 0, 0, 500, 500);
        outer.AddComponent<Recorder>().Setup(order, "outer");
        var inner = Build.Object(outer, "Inner", 0, 0, 200, 200);
        // The group comes before the fitter on the object: the pass still sizes first.
        inner.AddComponent<VerticalLayoutGroup>();
        inner.AddComponent<CountingFitter>().Setup(order, "inner fitter");
        inner.AddComponent<Recorder>().Setup(order, "inner");
        Build.Object(inner, "Leaf", 0, 0, 10, 10).AddComponent<Recorder>().Setup(order, "leaf");

        scene.LayoutNow();

        Assert.Equal(
            ["outer", "inner fitter", "inner", "leaf", "leaf late", "inner late", "outer late"],
            order);
    }

    /// <summary>
    /// The fitter must turn the height of 10 into 10 + 40 + 60 + 10 = 120 before the group runs.
    /// The alignment is to the bottom, so A at 10 and B at 50 are right only for the new height.
    /// </summary>
    [Fact]
    public void A_group_lays_its_children_out_in_the_size_its_fitter_gave_it_in_the_same_pass()
    {
        var scene = new Scene();
        var group = Build.Add<VerticalLayoutGroup>(scene.Root, "Column", 0, 0, 300, 10);
        group.ChildAlignment = Alignment.LowerLeft;
        group.Padding = new Vector4(0, 10, 0, 10);
        group.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var a = Build.Object(group.SceneObject, "A", 0, 0, 100, 40);
        var b = Build.Object(group.SceneObject, "B", 0, 0, 100, 60);

        scene.LayoutNow();

        Assert.Equal(120, group.Rect.Height);
        Assert.Equal(new RectF(0, 10, 100, 40), a.Rect.WorldRect);
        Assert.Equal(new RectF(0, 50, 100, 60), b.Rect.WorldRect);
    }

    /// <summary>
    /// The child starts at 100,100 in the world. Moving or scrolling an ancestor adds its offset.
    /// Moving the grandparent's pivot to the middle shifts its 500 square by 250 each way, giving
    /// 100 - 250 = -150. A child put under the root, or destroyed, no longer has the parent's
    /// offset and falls back to its own 0,0.
    /// </summary>
    public static TheoryData<string, Action<SceneObject, SceneObject, Scene>, RectF> Changes => new()
    {
        { "the parent moves", (parent, _, _) => parent.Rect.AnchoredPosition += new Vector2(30, 40), new RectF(130, 140, 50, 50) },
        { "the parent scrolls", (parent, _, _) => parent.Rect.MoveTo(parent.Rect.AnchoredPosition + new Vector2(0, -60)), new RectF(100, 40, 50, 50) },
        { "the grandparent moves", (parent, _, _) => parent.Parent!.Rect.AnchoredPosition = new Vector2(10, 20), new RectF(110, 120, 50, 50) },
        { "the grandparent's pivot moves", (parent, _, _) => parent.Parent!.Rect.Pivot = new Vector2(0.5f, 0.5f), new RectF(-150, -150, 50, 50) },
        { "the object changes parent", (_, child, scene) => child.SetParent(scene.Root), new RectF(0, 0, 50, 50) },
        { "the object is destroyed", (_, child, _) => child.Destroy(), new RectF(0, 0, 50, 50) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_kept_world_rectangle_follows_every_change_above_it(string change, Action<SceneObject, SceneObject, Scene> apply, RectF expected)
    {
        var scene = new Scene();
        var grandparent = Build.Object(scene.Root, "Grandparent", 0, 0, 500, 500);
        var parent = Build.Object(grandparent, "Parent", 100, 100, 200, 200);
        var child = Build.Object(parent, "Child", 0, 0, 50, 50);
        // This first read matters: it lets the rectangle be worked out and kept, so the read after
        // the change would show a stale one.
        Assert.Equal(new RectF(100, 100, 50, 50), child.Rect.WorldRect);

        apply(parent, child, scene);

        // No pass runs between the change and this read, so the rectangle has to be up to date by
        // itself.
        Assert.True(expected == child.Rect.WorldRect, $"after {change}: {child.Rect.WorldRect}");
    }

    /// <summary>
    /// Twelve rows of 80 with gaps of 8 are 1048 high in a view of 400, so the scroll view has
    /// something to scroll while the memory is measured.
    /// </summary>
    [Fact]
    public void Steady_frames_of_laid_out_groups_fitters_and_scroll_views_allocate_nothing()
    {
        var scene = new Scene { Renderer = new RecordingRenderer { Recording = false } };
        var view = Build.Add<ScrollView>(scene.Root, "View", 0, 0, 600, 400);
        var list = Build.Add<VerticalLayoutGroup>(view.SceneObject, "Content", 0, 0, 600, 10);
        list.ControlChildWidth = true;
        list.ControlChildHeight = true;
        list.Spacing = 8;
        list.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 12; i++)
        {
            var row = Build.Add<HorizontalLayoutGroup>(list.SceneObject, "Row" + i, 0, 0, 10, 10);
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 80;
            Build.Add<Text>(row.SceneObject, "Label", 0, 0, 300, 80).Value = "Row " + i;
        }

        // Runs first so that one-off allocations, such as buffers growing and code being compiled,
        // fall outside the measured part.
        for (var i = 0; i < 10; i++)
        {
            scene.Step(1 / 60f);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            // Forces a pass over the whole tree in each round. Otherwise frames in which nothing
            // changes could pass the test without laying anything out.
            scene.LayoutNow(scene.Root);
            scene.Step(1 / 60f);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// The flag says whether a pass must run. The delegate gets a label under an object with a
    /// controller, a label under one without, and a bar's fill. ResizeTo and SizeDelta lead to the
    /// same size, but only SizeDelta asks for a layout.
    /// </summary>
    public static TheoryData<string, Action<Text, Text, SceneObject>, bool> SizeChanges => new()
    {
        { "a label whose parent has a controller", (read, _, _) => read.Value = "longer", true },
        { "the same by characters", (read, _, _) => read.SetValue("longer".AsSpan()), true },
        { "a label no layout reads", (_, unread, _) => unread.Value = "longer", false },
        { "the same by characters", (_, unread, _) => unread.SetValue("longer".AsSpan()), false },
        { "a label no layout reads gets bold", (_, unread, _) => unread.Bold = true, false },
        { "a bar's fill is resized", (_, _, fill) => fill.Rect.ResizeTo(new Vector2(70, 10)), false },
        { "a bar's fill is given a new size", (_, _, fill) => fill.Rect.SizeDelta = new Vector2(70, 10), true },
    };

    [Theory]
    [MemberData(nameof(SizeChanges))]
    public void Only_a_change_that_some_layout_reads_asks_for_a_layout_pass(string change, Action<Text, Text, SceneObject> apply, bool laysOut)
    {
        var scene = new Scene();
        var order = new List<string>();
        Build.Object(scene.Root, "Watcher", 0, 0, 10, 10).AddComponent<Recorder>().Setup(order, "watcher");
        var box = Build.Object(scene.Root, "Box", 0, 0, 300, 100);
        box.AddComponent<Recorder>().Setup(order, "box");
        var read = Build.Add<Text>(box, "Read", 0, 0, 300, 50);
        var card = Build.Object(scene.Root, "Card", 0, 200, 300, 100);
        var unread = Build.Add<Text>(card, "Unread", 0, 0, 300, 50);
        var fill = Build.Object(card, "Fill", 0, 60, 10, 10);
        // Inside the fill: it learns of a pass over the fill's subtree without making the fill a layout of its own.
        Build.Object(fill, "Inside", 0, 0, 1, 1).AddComponent<Recorder>().Setup(order, "inside the fill");
        scene.Step(1 / 60f);
        // Drops the names recorded while the new scene was first laid out, so whatever is in the
        // list later comes from the change.
        order.Clear();

        apply(read, unread, fill);
        scene.Step(1 / 60f);

        // A pass lays out only what the change reaches: never the watcher beside it.
        Assert.True(laysOut == order.Count > 0, change);
        Assert.DoesNotContain("watcher", order);
        // Guards the cases without a pass: the fill must still get its new size of 70 by 10 at 200
        // + 60 = 260, and must keep its old size when a label was changed.
        Assert.Equal(new RectF(0, 260, 70, 10) == fill.Rect.WorldRect, change.Contains("fill"));
    }

    /// <summary>
    /// Takes part in both the normal and the late calls and changes no rectangle. Setup has to come
    /// before the first pass, because the list is null until then.
    /// </summary>
    private sealed class Recorder : Component, ILayoutController, ILateLayoutController
    {
        private List<string> _order = null!;
        private string _name = "";

        public void Setup(List<string> order, string name) => (_order, _name) = (order, name);

        public void ApplyLayout() => _order.Add(_name);

        public void ApplyLateLayout() => _order.Add(_name + " late");
    }

    /// <summary>
    /// Counts as a fitter through its interface alone. It sizes nothing, so it shows its turn in
    /// the pass without affecting the result.
    /// </summary>
    private sealed class CountingFitter : Component, ILayoutSelfController
    {
        private List<string> _order = null!;
        private string _name = "";

        public void Setup(List<string> order, string name) => (_order, _name) = (order, name);

        public void ApplyLayout() => _order.Add(_name);
    }
}
