/*
 * Compares laying out just the changed subtrees with laying out everything, on a scene that mixes
 * nested groups, fitters, scroll views and plain objects. BuildSettled makes that scene and runs
 * it until it is at rest, and the tests find objects in it by path. One theory applies a change to
 * two such scenes and compares all rectangles by path for three frames. Another asks directly
 * which object a change reaches, and the last test counts how often controllers run. The paths in
 * the test data must match the names given in BuildSettled.
 */
using System.Numerics;
using Qv.Toolkit.Layout;
using Qv.Toolkit.Rendering;
using Qv.Toolkit.Tests.Widgets;
using Qv.Toolkit.Widgets;

namespace Qv.Toolkit.Tests.Layout;

/// <summary>
/// A frame's layout pass runs only over the subtrees that changes reach; every rectangle must still come out as
/// a pass over the whole scene would leave it. Two identical scenes take the same change: one is laid out as the
/// frame does, the other turns every pass it is asked for into a whole one (<see cref="WholePasses"/>), and all
/// their rectangles are compared.
/// </summary>
[Collection("Scene")]
public sealed class PartialLayoutTests
{
    /// <summary>
    /// Each action runs once per scene, so it has to find its objects through the scene it is given
    /// and do exactly the same both times. Several cases make two changes within one frame, to
    /// check that the marks they leave add up.
    /// </summary>
    public static TheoryData<string, Action<Scene>> Changes => new()
    {
        { "a row is hidden", scene => Get(scene, "Page/List/Row1").SetActive(false) },
        { "a hidden row is shown", scene => Get(scene, "Page/List/Row3").SetActive(true) },
        { "the header is hidden and shown again", scene => { Get(scene, "Page/Header").SetActive(false); Get(scene, "Page/Header").SetActive(true); } },
        { "a label in a row gets longer", scene => Label(scene, "Page/List/Row2/Name").Value = "Kopalnia diamentów numer dwa" },
        { "a wrapping label gets longer", scene => Label(scene, "Page/Note").Value = "Długi tekst, który zawija się w kilka wierszy na stronie" },
        { "the header's title changes", scene => Label(scene, "Page/Header/Title").Value = "Hangary" },
        { "a row is asked for a new size", scene => { Get(scene, "Page/List/Row0").GetComponent<LayoutElement>()!.MinHeight = 150; LayoutRebuilder.MarkLayoutForRebuild(Get(scene, "Page/List/Row0").Rect); } },
        { "a free box moves", scene => Get(scene, "Page/Free").Rect.AnchoredPosition += new Vector2(0, 25) },
        { "a free box is resized", scene => Get(scene, "Page/Free").Rect.SizeDelta = new Vector2(500, 300) },
        { "a group inside a free box gets a child", scene => Build.Object(Get(scene, "Page/Free/Inner"), "Extra", 0, 0, 120, 45) },
        { "a row moves from the list into the free box's group", scene => Get(scene, "Page/List/Row2").SetParent(Get(scene, "Page/Free/Inner")) },
        { "a row is destroyed", scene => Get(scene, "Page/List/Row0").Destroy() },
        { "a plain object's child is destroyed", scene => Get(scene, "Plain/Child").Destroy() },
        { "a row moves out under a plain object", scene => Get(scene, "Page/List/Row1").SetParent(Get(scene, "Plain")) },
        { "a plain object's child moves into the list", scene => Get(scene, "Plain/Child").SetParent(Get(scene, "Page/List")) },
        { "a row moves to another scene", scene => Get(scene, "Page/List/Row0").SetParent(new Scene().Root) },
        { "a row is built outside the scene and joins the list", scene => Build.Object(new SceneObject("Loose"), "Row4", 0, 0, 10, 10).SetParent(Get(scene, "Page/List")) },
        { "the list's spacing grows", scene => Get(scene, "Page/List").GetComponent<VerticalLayoutGroup>()!.Spacing = 30 },
        { "the header stops fitting its height", scene => Get(scene, "Page/Header").GetComponent<ContentSizeFitter>()!.VerticalFit = FitMode.Unconstrained },
        { "a row's label gets a new size inside a hidden row", scene => Label(scene, "Page/List/Row3/Name").Value = "Ukryty wiersz z długą nazwą" },
        { "a renderer with wider letters comes, and a plain object's child moves", scene => { scene.Renderer = new RecordingRenderer { Recording = false, WidthScale = 1.5f }; Get(scene, "Plain/Child").Rect.AnchoredPosition = new Vector2(5, 5); } },
        { "a row becomes the first", scene => Get(scene, "Page/List/Row2").SetSiblingIndex(0) },
        { "a plain object's child is resized", scene => Get(scene, "Plain/Child").Rect.SizeDelta = new Vector2(30, 30) },
        { "a scrolled list's row grows", scene => Get(scene, "View/Content/Item1").GetComponent<LayoutElement>()!.PreferredHeight = 900 },
        { "a scrolled list loses a row", scene => Get(scene, "View/Content/Item0").SetActive(false) },
        { "a label deep in a scrolled list changes", scene => Label(scene, "View/Content/Item2/Box/Label").Value = "Radar o zasięgu 5 km" },
        { "a list scrolled to its end below a plain viewport loses rows", scene => { Get(scene, "Deep/Viewport/List/Line0").SetActive(false); Get(scene, "Deep/Viewport/List/Line1").SetActive(false); } },
        { "changes in two places at once", scene => { Get(scene, "Page/List/Row1").SetActive(false); Get(scene, "View/Content/Item0").SetActive(false); Get(scene, "Plain/Child").Rect.AnchoredPosition = new Vector2(5, 5); } },
        { "the page is resized", scene => Get(scene, "Page").Rect.SizeDelta = new Vector2(700, 1500) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_pass_over_what_changed_lays_out_as_a_whole_pass_would(string change, Action<Scene> apply)
    {
        var partial = BuildSettled();
        var whole = BuildSettled();
        // Both scenes contain this component and only its switch differs, so the two trees have
        // the same paths and can be compared entry by entry.
        whole.Find(WholePasses.Name)!.GetComponent<WholePasses>()!.Enabled = true;

        apply(partial);
        apply(whole);
        // The frame of the change, and those after: a wrapping label measures again at the width it was given.
        for (var frame = 0; frame < 3; frame++)
        {
            partial.Step(1 / 60f);
            whole.Step(1 / 60f);
            AssertSameRectangles(whole, partial, $"{change}, frame {frame}");
        }
    }

    private static void AssertSameRectangles(Scene whole, Scene partial, string change)
    {
        var expected = Rectangles(whole);
        var actual = Rectangles(partial);
        // With equal counts, finding every expected path also proves that the partial scene has no
        // extra ones. The rectangles are compared exactly, without a tolerance, since both scenes
        // should do the same arithmetic.
        Assert.Equal(expected.Count, actual.Count);
        foreach (var (path, rect) in expected)
        {
            Assert.True(actual.TryGetValue(path, out var got) && got == rect, $"after {change}: {path} is {got}, a whole pass gives {rect}");
        }
    }

    /// <summary>
    /// Gives the path of the changed object and of the object where the pass should start; an empty
    /// string means nowhere. The climb goes on while the parent's layout reads the object: from
    /// Name through Row2 and List up to Page. It ends below a parent that places nothing, which is
    /// why a child of Free does not reach Page.
    /// </summary>
    public static TheoryData<string, string, string> Reaches => new()
    {
        { "a plain object's child reaches only itself", "Plain/Child", "Plain/Child" },
        { "a box whose parent places nothing reaches only itself", "Page/Free/Inner", "Page/Free/Inner" },
        { "a child of a group in a box no layout places reaches that group", "Page/Free/Inner/Item", "Page/Free/Inner" },
        { "a label beside a sized neighbour reaches the groups above it", "Page/List/Row2/Name", "Page" },
        { "a label deep in a scrolled list reaches the list, not the scroll view", "View/Content/Item2/Box/Label", "View/Content" },
        { "a line of a list below a viewport no layout places reaches the list", "Deep/Viewport/List/Line1", "Deep/Viewport/List" },
        { "a label in a hidden row reaches nothing until the row is shown", "Page/List/Row3/Name", "" },
    };

    [Theory]
    [MemberData(nameof(Reaches))]
    public void A_change_reaches_up_to_the_highest_layout_that_reads_it(string change, string path, string reach)
    {
        var scene = BuildSettled();

        // An empty reach has to come back as null. It is not looked up, because Get throws when a
        // path finds nothing.
        Assert.True(LayoutMarks.ReachOf(Get(scene, path), scene) == (reach.Length > 0 ? Get(scene, reach) : null), change);
    }

    /// <summary>
    /// Two changes in the same frame must lead to a single run on the page, and to none on the
    /// plain object beside it.
    /// </summary>
    [Fact]
    public void A_top_bar_hidden_and_shown_lays_out_the_page_and_nothing_beside_it()
    {
        var scene = BuildSettled();
        var page = Get(scene, "Page").AddComponent<Counter>();
        var plain = Get(scene, "Plain").AddComponent<Counter>();
        var header = Get(scene, "Page/Header");
        // Uses up the layout that adding the counters may have asked for, so the counts read next
        // are a clean starting point.
        scene.Step(1 / 60f);
        var (pageBefore, plainBefore) = (page.Runs, plain.Runs);

        header.SetActive(false);
        header.SetActive(true);
        scene.Step(1 / 60f);

        Assert.Equal((1, 0), (page.Runs - pageBefore, plain.Runs - plainBefore));
    }

    /// <summary>
    /// Last of the scene's objects, so its update runs after every other one and before the layout step: when a
    /// pass is asked for by then, it asks for the whole scene instead.
    /// </summary>
    private sealed class WholePasses : Component
    {
        public const string Name = "WholePasses";

        public bool Enabled { get; set; }

        protected override void Update()
        {
            // A frame in which nothing asked for a pass stays without one, so this scene differs
            // from the other in how far a pass reaches and not in when it runs.
            if (Enabled && Scene.IsLayoutPending)
            {
                Scene.MarkLayoutDirty();
            }
        }
    }

    private sealed class Counter : Component, ILayoutController
    {
        public int Runs { get; private set; }

        public void ApplyLayout() => Runs++;
    }

    // A page of nested groups and fitters (whose group reads its children's own heights, so some sizes settle
    // only in a second pass), a free box holding a group, a plain object and a scroll view over a fitted list.
    private static Scene BuildSettled()
    {
        // Turns any message the scene logs into an exception, so a problem that would only be
        // logged fails the test.
        var scene = new Scene { Log = message => throw new InvalidOperationException(message) };
        var page = Build.Add<VerticalLayoutGroup>(scene.Root, "Page", 0, 0, 600, 1200);
        page.Padding = new Vector4(10, 20, 10, 20);
        page.Spacing = 12;
        // Only widths are controlled, so the page stacks its children by the heights they have
        // when it runs. Parents run before children, so the fitters on Header and List change
        // those heights after the page has used them, and the objects below move up or down in a
        // later pass.
        page.ControlChildWidth = true;
        page.ChildForceExpandWidth = true;

        var header = Build.Add<HorizontalLayoutGroup>(page.SceneObject, "Header", 0, 0, 10, 10);
        header.ControlChildWidth = true;
        header.ControlChildHeight = true;
        header.Spacing = 8;
        header.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        Build.Add<Text>(header.SceneObject, "Title", 0, 0, 10, 10).Value = "Kopalnia";
        var icon = Build.Object(header.SceneObject, "Icon", 0, 0, 10, 10).AddComponent<LayoutElement>();
        icon.PreferredWidth = 64;
        icon.PreferredHeight = 64;

        var list = Build.Add<VerticalLayoutGroup>(page.SceneObject, "List", 0, 0, 10, 10);
        list.ControlChildWidth = true;
        list.ControlChildHeight = true;
        list.Spacing = 4;
        list.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 4; i++)
        {
            var row = Build.Add<HorizontalLayoutGroup>(list.SceneObject, "Row" + i, 0, 0, 10, 10);
            row.ControlChildHeight = true;
            row.Spacing = 6;
            // The heights are 40, 50, 60 and 70. Rows of different height make a change of order
            // or a missing row visible in the rectangles.
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 40 + 10 * i;
            Build.Add<Text>(row.SceneObject, "Name", 0, 0, 200, 30).Value = "Wiersz " + i;
            var price = Build.Add<Text>(row.SceneObject, "Price", 0, 0, 90, 30);
            // Formatted with a decimal comma whatever the machine's culture, for example 1,5 for
            // row 1, so the text has the same length everywhere.
            price.Value = (i * 1.5).ToString("G15", System.Globalization.CultureInfo.GetCultureInfo("pl-PL"));
        }

        // Hidden before the first pass, so the case that shows it starts from a row that has been
        // left out of every layout so far.
        Get(scene, "Page/List/Row3").SetActive(false);

        var note = Build.Add<Text>(page.SceneObject, "Note", 0, 0, 10, 40);
        note.WordWrap = true;
        note.Value = "Krótko";

        var free = Build.Object(page.SceneObject, "Free", 0, 0, 400, 200);
        // Keeps the page from placing this box, so a change inside it has no reason to reach the
        // page.
        free.AddComponent<LayoutElement>().IgnoreLayout = true;
        var inner = Build.Add<VerticalLayoutGroup>(free, "Inner", 10, 10, 300, 10);
        inner.ControlChildWidth = true;
        inner.ChildForceExpandWidth = true;
        inner.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        Build.Object(inner.SceneObject, "Item", 0, 0, 50, 35);

        // Has no layout component and neither does its child, so it stands for the parts of a
        // scene that a layout pass has nothing to do with.
        var plain = Build.Object(scene.Root, "Plain", 700, 0, 200, 200);
        Build.Object(plain, "Child", 10, 10, 50, 50);

        var view = Build.Add<ScrollView>(scene.Root, "View", 0, 1300, 600, 400);
        var content = Build.Add<VerticalLayoutGroup>(view.SceneObject, "Content", 0, 0, 600, 10);
        content.ControlChildWidth = true;
        content.ControlChildHeight = true;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 3; i++)
        {
            var item = Build.Add<HorizontalLayoutGroup>(content.SceneObject, "Item" + i, 0, 0, 10, 10);
            item.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 180;
            var box = Build.Add<VerticalLayoutGroup>(item.SceneObject, "Box", 0, 0, 300, 100);
            box.ControlChildHeight = true;
            box.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            Build.Add<Text>(box.SceneObject, "Label", 0, 0, 280, 30).Value = "Dron " + i;
        }

        // Starts the list scrolled by 50. That lies within the 140 by which three items of 180
        // exceed the view's 400, so a pass that disturbed the scroll position would show up.
        content.SceneObject.Rect.MoveTo(new Vector2(0, -50));

        var deep = Build.Add<ScrollView>(scene.Root, "Deep", 620, 1300, 400, 300);
        // The content is two levels down here, with a viewport between that has no layout
        // component. Marks from the lines must stop at the list although the scroll view is not
        // its direct parent.
        deep.ContentPath = "Viewport/List";
        var viewport = Build.Object(deep.SceneObject, "Viewport", 0, 0, 400, 300);
        var lines = Build.Add<VerticalLayoutGroup>(viewport, "List", 0, 0, 400, 10);
        lines.ControlChildWidth = true;
        lines.ControlChildHeight = true;
        lines.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 5; i++)
        {
            Build.Object(lines.SceneObject, "Line" + i, 0, 0, 10, 10).AddComponent<LayoutElement>().PreferredHeight = 100;
        }

        // Has to remain the last object put under the root. Anything added after it could change
        // the layout once its update has already looked for a pending pass.
        new SceneObject(WholePasses.Name, scene.Root).AddComponent<WholePasses>();

        scene.Step(1 / 60f);
        // Comes after the first frame because the list is 10 high until then and has no end to
        // scroll to. Five lines of 100 in a viewport of 300 leave 200 to scroll. Hiding two lines
        // takes all of that away, so the case that does so also forces the list back.
        deep.ScrollToBottom();

        // Whole passes until nothing moves, so both scenes start from the same laid-out state.
        for (var i = 0; i < 4; i++)
        {
            // Marked again in each round, since a frame with nothing pending would not run another
            // pass.
            scene.MarkLayoutDirty();
            scene.Step(1 / 60f);
        }

        return scene;
    }

    /// <summary>
    /// Throws with the path in the message, so a misspelt path in the test data fails at once and
    /// not as a null reference further on.
    /// </summary>
    private static SceneObject Get(Scene scene, string path) =>
        scene.Find(path) ?? throw new InvalidOperationException($"No object at {path}.");

    /// <summary>
    /// Expects a Text at the path. On an object without one the result is null, and the caller
    /// fails when it uses it.
    /// </summary>
    private static Text Label(Scene scene, string path) => Get(scene, path).GetComponent<Text>()!;

    private static Dictionary<string, RectF> Rectangles(Scene scene)
    {
        var rectangles = new Dictionary<string, RectF>();
        Collect(scene.Root, rectangles);
        return rectangles;
    }

    /// <summary>
    /// Walks the tree depth first. The root itself is not recorded, and hidden children are not
    /// skipped, so their rectangles have to match as well.
    /// </summary>
    private static void Collect(SceneObject sceneObject, Dictionary<string, RectF> rectangles)
    {
        foreach (var child in sceneObject.Children)
        {
            // The full path is the key. Two siblings with the same name would share an entry and
            // the later one would win, so names under one parent should stay distinct.
            rectangles[child.Path] = child.Rect.WorldRect;
            Collect(child, rectangles);
        }
    }
}
