/*
 * Writes small XML templates into a temporary folder and checks what the template store builds
 * from them: the object tree, component settings, bound references, error messages and pictures.
 * Most tests call Write, open a Scene over a ResourceStore on that folder, call Instantiate and
 * inspect the result. The XML names the component classes at the end by full type name; their
 * SceneRef fields are filled by the store and read back through properties. Several tests make
 * three or more copies, because later copies are bound from what earlier ones recorded and must
 * come out the same.
 */
using System.Numerics;
using Qv.Toolkit.Rendering;
using Qv.Toolkit.Resources;
using Qv.Toolkit.Widgets;

namespace Qv.Toolkit.Tests.Core;

[Collection("Scene")]
public sealed class TemplateTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case has a folder of its
    /// own and cannot see another's templates.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("qv-templates-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Instantiating_builds_the_tree_binds_references_and_wakes_with_them_in_place()
    {
        // The two references sit at different depths and are of different kinds: _label is a plain
        // object, while _icon is a component on an inactive object inside Body.
        Write("modules/Test/Card", """
            <object name="Card" anchor="top-left" pos="10,20" size="300,200">
              <component type="Qv.Toolkit.Tests.Core.CardComponent" Title="from file" />
              <object name="_label" />
              <object name="Body">
                <object name="_icon" active="false">
                  <component type="Qv.Toolkit.Tests.Core.IconComponent" />
                </object>
              </object>
            </object>
            """);
        var scene = new Scene(new ResourceStore(_folder));
        var parent = new SceneObject("List", scene.Root);
        parent.Rect.PlaceTopLeft(100, 200, 500, 500);
        // Gives the parent a child beforehand, so the check on the last child shows that the copy
        // is added after what is already there.
        new SceneObject("First", parent);

        var card = scene.Resources.Templates.Instantiate("modules/Test/Card", parent);

        var component = card.GetComponent<CardComponent>()!;
        Assert.Same(parent.Children[^1], card);
        Assert.Equal("from file", component.Title);
        Assert.True(component.BoundInAwake);
        Assert.Same(card.Find("_label"), component.Label);
        // The field has a component type, so it gets the component on the object named _icon and
        // not the object itself; being inactive does not hide it from the search.
        Assert.Same(card.Find("Body/_icon")!.GetComponent<IconComponent>(), component.Icon);
        Assert.False(card.Find("Body/_icon")!.ActiveSelf);
        // The parent stands at 100,200 and the card at 10,20 inside it, which gives 110,220 in the
        // world; the size comes straight from the file.
        Assert.Equal(new RectF(110, 220, 300, 200), card.Rect.WorldRect);
    }

    [Fact]
    public void Every_unbound_reference_is_named_and_nothing_is_attached()
    {
        // Fails in two ways at once: no object is called _label, and the one called _icon lacks
        // the component. One exception has to report both.
        Write("modules/Test/Broken", """
            <object name="Card">
              <component type="Qv.Toolkit.Tests.Core.CardComponent" />
              <object name="_icon" />
            </object>
            """);
        var scene = new Scene(new ResourceStore(_folder));

        var error = Assert.Throws<TemplateException>(() => scene.Resources.Templates.Instantiate("modules/Test/Broken", scene.Root));

        Assert.Contains("CardComponent._label", error.Message);
        Assert.Contains("CardComponent._icon", error.Message);
        Assert.Contains("has no IconComponent", error.Message);
        // Binding fails before the tree is attached, so the scene keeps no half-built object.
        Assert.Empty(scene.Root.Children);
    }

    [Theory]
    [InlineData("modules/Test/Missing", "does not exist")]
    [InlineData("modules/Test/NotXml", "not well-formed")]
    [InlineData("modules/Test/UnknownComponent", "No component class is named 'NoSuchWidget'")]
    [InlineData("modules/Test/UnknownMember", "no settable member 'Colour'")]
    [InlineData("modules/Test/Itself", "Template 'modules/Test/Itself' contains an instance of itself")]
    [InlineData("modules/Test/Loop", "Template 'modules/Test/Loop' contains an instance of itself")]
    public void Bad_templates_fail_with_a_message_that_says_why(string path, string expected)
    {
        // Each case writes all the files and then asks for one by path; "Missing" is the one that
        // is never written. This template contains itself directly.
        Write("modules/Test/Itself", "<object name=\"A\"><instance template=\"modules/Test/Itself\" /></object>");
        Write("modules/Test/Loop", "<object name=\"A\"><instance template=\"modules/Test/Back\" /></object>");
        // Closes a loop of two steps: Loop uses Back, and Back uses Loop from a nested object. The
        // error names Loop, where the build began.
        Write("modules/Test/Back", "<object name=\"B\"><object name=\"C\"><instance template=\"modules/Test/Loop\" /></object></object>");
        Write("modules/Test/NotXml", "<object name=\"A\">");
        Write("modules/Test/UnknownComponent", "<object name=\"A\"><NoSuchWidget /></object>");
        // The component type exists but has no member called Colour, so the failure comes from the
        // attribute and not from the type.
        Write("modules/Test/UnknownMember", "<object name=\"A\"><component type=\"Qv.Toolkit.Tests.Core.IconComponent\" Colour=\"red\" /></object>");
        var scene = new Scene(new ResourceStore(_folder));

        var error = Assert.Throws<TemplateException>(() => scene.Resources.Templates.Instantiate(path, scene.Root));

        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void A_template_exists_while_its_file_is_there_and_after_it_was_parsed()
    {
        Write("modules/Test/Card", "<object name=\"Card\" />");
        var templates = new Scene(new ResourceStore(_folder)).Resources.Templates;

        Assert.True(templates.Exists("modules/Test/Card"));
        Assert.False(templates.Exists("modules/Test/Missing"));
        // A path that climbs out of the folder is answered with false, not with an exception.
        Assert.False(templates.Exists("../Test/Card"));

        // A parsed template is built from memory, so it still exists for its copies when the file has gone.
        templates.BuildBound("modules/Test/Card");
        // Write adds the .xml ending to a template's path, so the file to delete has to be named
        // with it.
        File.Delete(Path.Combine(_folder, "modules", "Test", "Card.xml"));
        Assert.True(templates.Exists("modules/Test/Card"));
        Assert.NotEmpty(templates.BuildBound("modules/Test/Card"));
    }

    [Fact]
    public void A_scene_file_attaches_its_top_level_objects_in_order_and_binds_across_them()
    {
        // The scene file uses this template under the name Panel, and the reference path below
        // follows that new name, not Inner.
        Write("modules/Test/Inner", "<object name=\"Inner\"><object name=\"_label\" /></object>");
        // The manager comes before Canvas in the file but refers into it, so references can only
        // be bound once all top-level objects are built.
        Write("scene/Main", """
            <scene>
              <object name="Root">
                <component type="Qv.Toolkit.Tests.Core.ManagerComponent" />
              </object>
              <object name="Canvas" anchor="stretch">
                <instance template="modules/Test/Inner" name="Panel" />
              </object>
            </scene>
            """);
        var scene = new Scene(new ResourceStore(_folder));

        // The scene element makes no object of its own: its two children go straight under the
        // scene's root.
        scene.Resources.Templates.Instantiate("scene/Main", scene.Root);

        Assert.Equal(["Root", "Canvas"], scene.Root.Children.Select(c => c.Name));
        var manager = scene.Find("Root")!.GetComponent<ManagerComponent>()!;
        Assert.Same(scene.Find("Canvas/Panel/_label"), manager.Label);
        Assert.Same(scene.Find("Canvas"), manager.Canvas);
    }

    [Fact]
    public void An_optional_reference_left_unbound_inside_an_instance_does_not_reach_out_of_it()
    {
        Write("modules/Test/Optional", """
            <object name="Card">
              <component type="Qv.Toolkit.Tests.Core.OptionalIconComponent" />
            </object>
            """);
        // The _icon here has the name and type that CardA's field wants but lies outside that
        // instance. A search that went past the instance's edge would wrongly find it.
        Write("modules/Test/Screen", """
            <object name="Screen">
              <instance template="modules/Test/Optional" name="CardA" />
              <object name="_icon"><component type="Qv.Toolkit.Tests.Core.IconComponent" /></object>
            </object>
            """);
        var scene = new Scene(new ResourceStore(_folder));

        // Later copies are bound from what an earlier one found; they must not reach out either.
        for (var copy = 0; copy < 3; copy++)
        {
            var screen = scene.Resources.Templates.Instantiate("modules/Test/Screen", scene.Root);
            // Being optional, the missing reference stays null and does not raise a
            // TemplateException.
            Assert.Null(screen.Find("CardA")!.GetComponent<OptionalIconComponent>()!.Icon);
        }
    }

    [Fact]
    public void Every_copy_is_a_tree_of_its_own_with_its_pictures_looked_up_when_it_is_made()
    {
        Write("modules/Test/Icon", """
            <object name="Icon">
              <component type="Qv.Toolkit.Tests.Core.IconComponent" />
              <object name="Glyph"><image picture="sprite/glyph" tint="#102030" /></object>
            </object>
            """);
        // Covers three ways to change a copy: a ref element points _label at an object of another
        // name, the instance's name makes it match the _icon field, and the override replaces the
        // tint set inside the Icon template.
        Write("modules/Test/Row", """
            <object name="Row" anchor="top" size="300,80">
              <component type="Qv.Toolkit.Tests.Core.CardComponent" Title="row">
                <ref field="_label" path="Body/Caption" />
              </component>
              <object name="Body">
                <object name="Caption" />
                <instance template="modules/Test/Icon" name="_icon" pos="5,6">
                  <override path="Glyph"><image tint="#405060" /></override>
                </instance>
              </object>
            </object>
            """);
        var loader = new CountingPictureLoader();
        var scene = new Scene(new ResourceStore(_folder) { PictureLoader = loader });
        Directory.CreateDirectory(Path.Combine(_folder, "sprite"));
        // An empty file is enough, since the counting loader never opens it.
        File.WriteAllText(Path.Combine(_folder, "sprite", "glyph.png"), "");
        var templates = scene.Resources.Templates;

        // The first copy searches for its references, the second records what it found, the third is bound from that.
        var first = templates.Instantiate("modules/Test/Row", scene.Root);
        var second = templates.Instantiate("modules/Test/Row", scene.Root);
        // Emptying the cache between the second and third copy shows whether a copy looks its
        // picture up anew or reuses one remembered with the template.
        scene.Resources.ClearPictureCache();
        var third = templates.Instantiate("modules/Test/Row", scene.Root);

        Assert.Equal([first, second, third], scene.Root.Children);
        foreach (var row in new[] { first, second, third })
        {
            var card = row.GetComponent<CardComponent>()!;
            Assert.Equal("row", card.Title);
            Assert.Same(row.Find("Body/Caption"), card.Label);
            Assert.Same(row.Find("Body/_icon")!.GetComponent<IconComponent>(), card.Icon);
            Assert.Equal(new Vector2(5, 6), row.Find("Body/_icon")!.Rect.AnchoredPosition);
            // The override's 405060 has to win over the template's own 102030 in each copy,
            // however that copy was bound.
            Assert.Equal(new Color32(0x40, 0x50, 0x60), row.Find("Body/_icon/Glyph")!.GetComponent<Image>()!.Tint);
        }

        // The window forgets its pictures when it makes its context; a copy made after that gets the new ones.
        var pictures = new[] { first, second, third }.Select(row => row.Find("Body/_icon/Glyph")!.GetComponent<Image>()!.Picture).ToArray();
        // The first two copies share one load and the third, made after the cache was emptied,
        // causes another: two loads for three copies.
        Assert.Equal(2, loader.Loads);
        Assert.Same(pictures[0], pictures[1]);
        Assert.NotSame(pictures[1], pictures[2]);
        // Asking the store directly gives the third copy's picture, so that copy took it from the
        // current cache.
        Assert.Same(scene.Resources.LoadPicture("sprite/glyph"), pictures[2]);
    }

    [Fact]
    public async Task A_warm_up_on_the_pool_loads_no_picture_and_the_frame_thread_copies_get_theirs()
    {
        Write("modules/Test/Glyph", """
            <object name="Glyph"><component type="Qv.Toolkit.Tests.Core.IconComponent" /><image picture="sprite/glyph" /></object>
            """);
        Directory.CreateDirectory(Path.Combine(_folder, "sprite"));
        File.WriteAllText(Path.Combine(_folder, "sprite", "glyph.png"), "");
        var loader = new CountingPictureLoader();
        var scene = new Scene(new ResourceStore(_folder) { PictureLoader = loader });

        // Textures belong to the window's thread: a picture asked for on the pool would be kept as missing.
        await scene.Resources.Templates.WarmUp("modules/Test/Glyph", "modules/Test/Missing");
        // The warm-up was also given a template that does not exist; that it completed shows that
        // a missing name does not fail it.
        Assert.Equal(0, loader.Loads);

        var copy = scene.Resources.Templates.Instantiate("modules/Test/Glyph", scene.Root);
        Assert.NotNull(copy.GetComponent<Image>()!.Picture);
        // The picture is loaded only now, by the first copy made for the scene.
        Assert.Equal(1, loader.Loads);
    }

    [Fact]
    public void Copies_made_one_after_another_keep_their_trees_and_a_reference_to_the_top_of_the_build_stays_with_its_copy()
    {
        // Branch uses this template twice, so a copy that mixed up its instances would show a
        // wrong name or a wrong number of tips.
        Write("modules/Test/Leaf", "<object name=\"Leaf\"><object name=\"Tip\" /></object>");
        Write("modules/Test/Branch", """
            <object name="Branch">
              <component type="Qv.Toolkit.Tests.Core.TopComponent" />
              <instance template="modules/Test/Leaf" name="Left" />
              <instance template="modules/Test/Leaf" name="Right" />
            </object>
            """);
        var scene = new Scene(new ResourceStore(_folder));

        // Five copies take in the one that searches, the one that records and several that are
        // bound from the record.
        var copies = Enumerable.Range(0, 5).Select(_ => scene.Resources.Templates.Instantiate("modules/Test/Branch", scene.Root)).ToArray();

        Assert.Equal(copies, scene.Root.Children);
        Assert.All(copies, copy => Assert.Equal(["Left/Tip", "Right/Tip"], copy.Children.Select(leaf => leaf.Name + "/" + Assert.Single(leaf.Children).Name)));
        var tops = copies.Select(copy => copy.GetComponent<TopComponent>()!.Top).ToArray();
        // The "/" reference points at the top object of the build, not at Branch. Its children
        // have moved under the scene's root by now, so it is empty.
        Assert.All(tops, top => Assert.Empty(top!.Children));
        // Five copies must have five different tops; a reference kept from an earlier copy would
        // lower the count.
        Assert.Equal(copies.Length, tops.Distinct().Count());
    }

    [Fact]
    public void Resource_paths_cannot_leave_the_resource_folders()
    {
        // Puts a real file just outside the resource folder, so the null for "../outside" cannot
        // come from the file being absent.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_folder)!, "outside.xml"), "<object name=\"X\" />");
        var store = new ResourceStore(_folder);

        Assert.Null(store.LoadText("../outside"));
        Assert.Null(store.LoadPicture("/etc/passwd"));
        Assert.Null(store.LoadPicture("sprite/none"));
    }

    /// <summary>
    /// Takes a path as templates are named, with slashes and no ending. Missing folders are
    /// created, and writing the same path again replaces the file.
    /// </summary>
    private void Write(string path, string text)
    {
        var file = Path.Combine(_folder, path + ".xml");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }
}

internal sealed class CardComponent : Component
{
    /// <summary>
    /// Without a path, the reference is looked up by the field's own name, underscore included, so
    /// renaming a field means renaming the object in the XML above.
    /// </summary>
    [SceneRef] private SceneObject? _label;
    [SceneRef] private IconComponent? _icon;

    public string? Title { get; set; }

    /// <summary>
    /// Taken during Awake, because looking at the fields after Instantiate could not tell whether
    /// they were bound before or after it.
    /// </summary>
    public bool BoundInAwake { get; private set; }

    public SceneObject? Label => _label;

    public IconComponent? Icon => _icon;

    protected override void Awake() => BoundInAwake = _label is not null && _icon is not null;
}

/// <summary>
/// Adds no members of its own: it serves as a type to bind to, and as one that lacks the attribute
/// set in the unknown-member case.
/// </summary>
internal sealed class IconComponent : Component;

internal sealed class TopComponent : Component
{
    /// <summary>
    /// A lone slash means the top of whatever is being built, which differs from one copy to the
    /// next.
    /// </summary>
    [SceneRef("/")] private SceneObject? _top;

    public SceneObject? Top => _top;
}

/// <summary>
/// Counts load calls and returns a new Picture each time, so two equal references prove that a
/// cached picture was shared.
/// </summary>
internal sealed class CountingPictureLoader : IPictureLoader
{
    public int Loads { get; private set; }

    public Picture? Load(string name, string filePath)
    {
        Loads++;
        return new Picture(name, 1, 1);
    }
}

internal sealed class OptionalIconComponent : Component
{
    /// <summary>
    /// Optional lets the build succeed when nothing matches, leaving the field null; without it the
    /// same template would fail as unbound.
    /// </summary>
    [SceneRef(Optional = true)] private IconComponent? _icon;

    public IconComponent? Icon => _icon;
}

internal sealed class ManagerComponent : Component
{
    /// <summary>
    /// The leading slash starts at the top of the build, so a component under Root can reach an
    /// object under Canvas, even inside an instance.
    /// </summary>
    [SceneRef("/Canvas/Panel/_label")] private SceneObject? _label;
    [SceneRef("/Canvas")] private SceneObject? _canvas;

    public SceneObject? Label => _label;

    public SceneObject? Canvas => _canvas;
}
