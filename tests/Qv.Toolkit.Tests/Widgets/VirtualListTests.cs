/*
 * Checks that a virtual list makes scene objects just for the records near the view, re-uses them
 * on scrolling and keeps the total height right. The fixture is both the scene and the list's
 * source: the list calls back into it to create, bind and release items, and it counts creations
 * and logs bindings. Each test builds a fixture, changes the scroll offset or the records, then
 * runs a frame or a refresh, since the assertions read what that pass leaves behind.
 */
using System.Numerics;
using Qv.Toolkit.Layout;
using Qv.Toolkit.Testing;
using Qv.Toolkit.Widgets;

namespace Qv.Toolkit.Tests.Widgets;

/// <summary>
/// xUnit runs the tests of one collection one after another, so these do not overlap with others in
/// "Scene".
/// </summary>
[Collection("Scene")]
public sealed class VirtualListTests
{
    [Fact]
    public void Only_the_records_in_and_near_the_view_have_items_placed_where_the_whole_list_would_put_them()
    {
        // 1,000 records of 100 to 190 high, 10 apart, in a view of 400 with half a view made above and below.
        var list = new Fixture(Enumerable.Range(0, 1000).Select(i => new Entry(i, 100 + (i % 10 * 10))));
        list.Driver.Frame();

        // With heights 100, 110, 120 and so on, record 4 starts at 510 and record 5 at 660. View
        // plus margin ends at 600, so five items are expected; the range leaves some slack.
        Assert.InRange(list.Created, 3, 6);
        Assert.Equal(Enumerable.Range(0, list.Created), list.Shown());
        Assert.Equal(list.List.ContentHeight, list.Content.Rect.Height);
        // Padding 30, heights 145,000 (an average of 145) and 999 gaps of 10 make 155,020.
        Assert.Equal(10 + 20 + list.Entries.Sum(e => e.Height) + (999 * 10), list.Content.Rect.Height);

        list.View.VerticalOffset = list.List.TopOf(500) - 10;
        list.Driver.Frame();
        var shown = list.Shown();
        Assert.Contains(500, shown);
        Assert.Equal(Enumerable.Range(shown[0], shown.Length), shown);
        foreach (var item in list.Content.Children)
        {
            var entry = (Entry)item.GetComponent<Row>()!.Entry!;
            Assert.Equal(list.View.Rect.WorldRect.Y - list.View.VerticalOffset + list.List.TopOf(entry.Index), item.Rect.WorldRect.Y, 2);
            Assert.Equal(entry.Height, item.Rect.Height);
        }

        // Scrolling on re-uses the items that left the view: no new objects once the list has its share.
        var created = list.Created;
        for (var step = 0; step < 50; step++)
        {
            list.Driver.Scroll("View", -1);
            list.Driver.Frame();
        }

        // Heights vary, so a stretch of short records can need an item or two more than the first
        // jump did.
        Assert.InRange(list.Created - created, 0, 2);
        Assert.InRange(list.Content.Children.Count, 3, 8);
        list.View.ScrollToBottom();
        list.Driver.Frame();
        Assert.Equal(999, list.Shown()[^1]);
    }

    [Fact]
    public void Changed_records_keep_the_items_of_those_that_stay_release_the_others_and_bind_the_new()
    {
        var list = new Fixture(Enumerable.Range(0, 10).Select(i => new Entry(i, 100)));
        list.Driver.Frame();
        var first = list.List.ItemOf(0)!;
        var second = list.List.ItemOf(1)!;
        // Forgets the bindings of the first frame, so that the log holds only what the refresh
        // binds.
        list.Bound.Clear();

        // The first record goes, a new one comes first: the second keeps its item without being shown again.
        list.Entries.RemoveAt(0);
        // Removing one and inserting one leaves record 1 at position 1, so ItemOf(1) still asks
        // for the same record.
        list.Entries.Insert(0, new Entry(50, 100));
        list.List.Refresh();

        Assert.Same(second, list.List.ItemOf(1));
        Assert.DoesNotContain(second, list.Bound);
        Assert.Contains(first, list.Bound);
        Assert.Equal([50, 1, 2, 3], list.Content.Children.Take(4).Select(c => ((Entry)c.GetComponent<Row>()!.Entry!).Index));

        list.Entries.Clear();
        list.List.Refresh();
        Assert.Empty(list.Content.Children);
        // The sum is back to the fixture's own 30: no room for unshown records remains in the
        // padding.
        Assert.Equal(20 + 10, list.Content.GetComponent<VerticalLayoutGroup>()!.Padding.Y + list.Content.GetComponent<VerticalLayoutGroup>()!.Padding.W);
    }

    [Fact]
    public void The_keyboard_focus_stays_with_its_item_while_it_shows_its_record_and_goes_when_the_item_is_re_used()
    {
        var list = new Fixture(Enumerable.Range(0, 100).Select(i => new Entry(i, 100)), withButtons: true);
        list.Driver.Frame();
        var button = list.List.ItemOf(1)!.GetComponent<Button>()!;
        list.Scene.InputRouter.SetFocus(button);

        // A little scroll keeps the item, and the focus with it.
        list.View.VerticalOffset = 50;
        // Record 1 spans 120 to 220, so an offset of 50 leaves it wholly in view.
        list.Driver.Frame();
        Assert.Same(button.SceneObject, list.List.ItemOf(1));
        Assert.Same(button, list.Scene.InputRouter.Focused);

        // Far on, the item shows another record: Enter must not press that record's button.
        list.View.ScrollToBottom();
        list.Driver.Frame();
        Assert.Null(list.List.ItemOf(1));
        Assert.Null(list.Scene.InputRouter.Focused);
        // The object is still a child, so the focus went because the item was re-used, not because
        // its button was removed.
        Assert.Contains(button.SceneObject, list.Content.Children);
    }

    /// <summary>
    /// Index is the record's identity, not its position: the entry numbered 50 sits at position 0
    /// in the refresh test. Records compare by value, which IndexOf relies on.
    /// </summary>
    private sealed record Entry(int Index, float Height);

    private sealed class Row : Component
    {
        public object? Entry { get; set; }
    }

    private sealed class Fixture : IVirtualListSource
    {
        private readonly bool _withButtons;

        public Fixture(IEnumerable<Entry> entries, bool withButtons = false)
        {
            _withButtons = withButtons;
            Entries = [.. entries];
            Scene = new Scene();
            Driver = new SceneDriver(Scene);
            View = Build.Add<ScrollView>(Scene.Root, "View", 0, 100, 500, 400);
            View.CullsContent = true;
            Content = new SceneObject("Content", View.SceneObject);
            var group = Content.AddComponent<VerticalLayoutGroup>();
            group.Padding = new Vector4(0, 10, 0, 20);
            group.Spacing = 10;
            group.ControlChildWidth = true;
            Content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            List = Content.AddComponent<VirtualList>();
            List.Source = this;
            // Comes last, because the callbacks it may trigger read the entries and the button
            // flag set above.
            List.Refresh();
        }

        public List<Entry> Entries { get; }

        public List<SceneObject> Bound { get; } = [];

        public int Created { get; private set; }

        public Scene Scene { get; }

        public SceneDriver Driver { get; }

        public ScrollView View { get; }

        public SceneObject Content { get; }

        public VirtualList List { get; }

        public int Count => Entries.Count;

        public int[] Shown() => [.. Enumerable.Range(0, List.Items.Count).Select(List.IndexAt)];

        public float HeightOf(int index) => Entries[index].Height;

        /// <summary>
        /// A released item holds null, which is not among the entries, so the result is -1.
        /// </summary>
        public int IndexOf(SceneObject item) => Entries.IndexOf((Entry)item.GetComponent<Row>()!.Entry!);

        public SceneObject? CreateItem(SceneObject parent)
        {
            Created++;
            var item = new SceneObject("Item", parent);
            item.AddComponent<Row>();
            if (_withButtons)
            {
                item.AddComponent<Button>();
            }

            return item;
        }

        /// <summary>
        /// The height set here must equal HeightOf for the same index, or the placed items would
        /// drift from the list's computed tops.
        /// </summary>
        public void BindItem(SceneObject item, int index)
        {
            Bound.Add(item);
            item.GetComponent<Row>()!.Entry = Entries[index];
            item.Name = "Item" + Entries[index].Index;
            item.Rect.SetHeight(Entries[index].Height);
        }

        public void ReleaseItem(SceneObject item) => item.GetComponent<Row>()!.Entry = null;
    }
}
