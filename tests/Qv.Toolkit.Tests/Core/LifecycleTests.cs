/*
 * Tests the order in which a scene calls its components: awake, enable, start, update, disable and
 * destroy. Probe components write each call into a shared journal, and the tests compare that list
 * with the expected order after adding, hiding, moving or destroying objects. Other components
 * throw on purpose, to show that a failure is logged and the rest of the work still completes. Add
 * and ProbeFactory give a probe its label and journal before its first call.
 */
namespace Qv.Toolkit.Tests.Core;

[Collection("Scene")]
public sealed class LifecycleTests
{
    [Fact]
    public void Components_wake_enable_start_and_update_in_order()
    {
        var scene = new Scene();
        var journal = new List<string>();
        var probe = new SceneObject("A", scene.Root).AddComponent<Probe>();
        // Awake and enable have already run inside AddComponent and went into the probe's own
        // list, so the shared journal begins with start.
        probe.Journal = journal;
        journal.Clear();

        scene.Step(1 / 60f);
        scene.Step(1 / 60f);

        // Start runs once, in the first frame and ahead of the first update.
        Assert.Equal(["probe:start", "probe:update", "probe:update"], journal);
    }

    [Fact]
    public void A_class_without_an_update_of_its_own_still_starts_and_one_that_inherits_an_update_is_updated()
    {
        var scene = new Scene();
        var journal = new List<string>();
        var starter = new SceneObject("Starter", scene.Root).AddComponent<StartsOnly>();
        starter.Journal = journal;
        var inherited = new SceneObject("Inherited", scene.Root).AddComponent<InheritsUpdate>();
        inherited.Journal = journal;
        journal.Clear();

        scene.Step(1 / 60f);
        scene.Step(1 / 60f);

        // StartsOnly adds nothing after its start, while InheritsUpdate is updated in both frames
        // through the Update of its base class.
        Assert.Equal(["only:start", "probe:start", "probe:update", "probe:update"], journal);
    }

    [Fact]
    public void Hiding_a_parent_disables_the_subtree_and_showing_it_again_enables_what_is_active_itself()
    {
        var scene = new Scene();
        var journal = new List<string>();
        var parent = new SceneObject("Parent", scene.Root);
        var shown = new SceneObject("Shown", parent);
        var hidden = new SceneObject("Hidden", parent);
        // Hidden before its probe is added: awake runs all the same, because the object is in the
        // scene, but enable does not.
        hidden.SetActive(false);
        Add(shown, "shown", journal);
        Add(hidden, "hidden", journal);
        Assert.Equal(["shown:awake", "shown:enable", "hidden:awake"], journal);
        journal.Clear();

        parent.SetActive(false);
        // ActiveSelf is the object's own switch; ActiveInHierarchy also needs every ancestor to be
        // active.
        Assert.False(shown.ActiveInHierarchy);
        Assert.True(shown.ActiveSelf);
        parent.SetActive(true);
        scene.Step(1 / 60f);

        // Awake is not repeated on showing again. Start comes only now, since no frame had run
        // before, and the child that is hidden itself gets no call.
        Assert.Equal(["shown:disable", "shown:enable", "shown:start", "shown:update"], journal);
        Assert.False(hidden.ActiveInHierarchy);
    }

    [Fact]
    public void Destroy_disables_then_destroys_children_first_and_detaches()
    {
        var scene = new Scene();
        var journal = new List<string>();
        var parent = new SceneObject("Parent", scene.Root);
        var child = new SceneObject("Child", parent);
        Add(parent, "parent", journal);
        Add(child, "child", journal);
        journal.Clear();

        parent.Destroy();
        // A frame after the destruction shows that neither probe is started or updated any more.
        scene.Step(1 / 60f);

        Assert.Equal(["child:disable", "child:destroy", "parent:disable", "parent:destroy"], journal);
        Assert.Null(scene.Find("Parent"));
        Assert.True(child.IsDestroyed);
    }

    [Fact]
    public void An_object_built_outside_the_scene_wakes_when_attached()
    {
        var scene = new Scene();
        var journal = new List<string>();
        // Without a parent the object belongs to no scene, so its component is added but not woken
        // until SetParent below.
        var detached = new SceneObject("Detached");
        Add(detached, "late", journal);
        Assert.Empty(journal);

        detached.SetParent(scene.Root);

        Assert.Equal(["late:awake", "late:enable"], journal);
        // The path leaves out the root's name.
        Assert.Equal("Detached", detached.Path);
    }

    [Fact]
    public void A_failing_update_is_reported_and_the_frame_goes_on()
    {
        var scene = new Scene();
        var log = new List<string>();
        scene.Log = log.Add;
        // Added ahead of Good, so that Good's update shows the frame going on past the exception.
        new SceneObject("Bad", scene.Root).AddComponent<Throwing>();
        var journal = new List<string>();
        Add(new SceneObject("Good", scene.Root), "good", journal);

        scene.Step(1 / 60f);

        Assert.Contains("good:update", journal);
        Assert.Contains(log, line => line.Contains("Throwing.Update"));
    }

    [Fact]
    public void Failing_enable_and_destroy_handlers_are_reported_and_the_tree_change_completes()
    {
        var scene = new Scene();
        var log = new List<string>();
        scene.Log = log.Add;
        var parent = new SceneObject("Parent", scene.Root);
        // Hidden first, so that OnEnable throws during SetActive(true) below and not while the
        // component is being added.
        parent.SetActive(false);
        parent.AddComponent<ThrowsOnEnableAndDestroy>();
        var journal = new List<string>();
        // This probe follows the throwing component on the same object; its enable proves that the
        // failure did not end the loop over components.
        Add(parent, "second", journal);
        // The child must become active too, although enabling its parent's component failed.
        var child = new SceneObject("Child", parent);

        parent.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
        Assert.Contains("second:enable", journal);

        parent.Destroy();
        Assert.True(parent.IsDestroyed);
        Assert.Null(scene.Find("Parent"));
        Assert.Contains(log, line => line.Contains("ThrowsOnEnableAndDestroy.OnEnable"));
        Assert.Contains(log, line => line.Contains("ThrowsOnEnableAndDestroy.OnDestroy"));
    }

    [Fact]
    public void Find_follows_paths_and_an_object_cannot_become_its_own_descendant()
    {
        var scene = new Scene();
        var canvas = new SceneObject("Canvas", scene.Root);
        var login = new SceneObject("LoginDisplay", canvas);
        var button = new SceneObject("_buttonLogin", login);

        Assert.Same(button, scene.Find("Canvas/LoginDisplay/_buttonLogin"));
        Assert.Equal("Canvas/LoginDisplay/_buttonLogin", button.Path);
        Assert.Null(scene.Find("Canvas/Missing/_buttonLogin"));
        // The button is a grandchild of the canvas, so this move would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => canvas.SetParent(button));
    }

    /// <summary>
    /// Adds a probe that writes its awake and enable into the given journal too, which setting the
    /// properties after AddComponent would be too late for.
    /// </summary>
    private static void Add(SceneObject target, string label, List<string> journal)
    {
        // The journal and label must be in place before awake, so build asleep-free: set them through a subclass.
        ProbeFactory.Next = (label, journal);
        target.AddComponent<LabelledProbe>();
    }

    private sealed class StartsOnly : Component
    {
        public List<string> Journal { get; set; } = [];

        protected override void Start() => Journal.Add("only:start");
    }

    /// <summary>
    /// Declares no Update of its own, so it is updated only if inherited overrides are found as
    /// well.
    /// </summary>
    private sealed class InheritsUpdate : Probe
    {
    }

    private sealed class ThrowsOnEnableAndDestroy : Component
    {
        protected override void OnEnable() => throw new InvalidOperationException("enable");

        protected override void OnDestroy() => throw new InvalidOperationException("destroy");
    }

    private sealed class Throwing : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    private static class ProbeFactory
    {
        /// <summary>
        /// Hands values to the next LabelledProbe, as AddComponent takes no constructor arguments.
        /// Add must set it right before each AddComponent call.
        /// </summary>
        public static (string Label, List<string> Journal) Next;
    }

    private sealed class LabelledProbe : Probe
    {
        /// <summary>
        /// The constructor runs before awake, so label and journal are in place for the first
        /// recorded call.
        /// </summary>
        public LabelledProbe()
        {
            Label = ProbeFactory.Next.Label;
            Journal = ProbeFactory.Next.Journal;
        }
    }
}
