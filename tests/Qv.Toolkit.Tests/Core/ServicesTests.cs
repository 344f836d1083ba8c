/*
 * Exercises the scene's service registry and the filling of Resolved fields from it. ServiceUser
 * is the probe: it copies the greeting's text in Awake, so a test can tell afterwards whether the
 * service was bound by then. Join brings that probe into a scene by one of three routes, and the
 * shared Joins data runs the same expectations over them. Services have to be added before Join is
 * called, since binding happens during the join.
 */
using Qv.Toolkit.Resources;

namespace Qv.Toolkit.Tests.Core;

public sealed class ServicesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// folder and Dispose removes it with the templates written there.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("qv-services-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_registry_hands_out_what_was_added_last_and_names_what_it_lacks()
    {
        var services = new SceneServices();
        var first = new Greeting("first");
        var second = new Greeting("second");

        services.Add(first);
        services.Add(second);
        // The explicit type argument files the object under the interface. The entry for the
        // concrete type is separate, which is why Get for Greeting still returns second.
        services.Add<IGreeting>(first);

        Assert.Same(second, services.Get<Greeting>());
        Assert.Same(first, services.Get<IGreeting>());
        Assert.False(services.TryGet<Counter>(out var none));
        Assert.Null(none);
        var error = Assert.Throws<InvalidOperationException>(() => services.Get<Counter>());
        Assert.Contains(typeof(Counter).FullName!, error.Message);
    }

    /// <summary>
    /// These strings are the cases of the switch in Join. "SetParent" is served by its default
    /// branch, so a new or misspelt name would silently run that route too.
    /// </summary>
    public static TheoryData<string> Joins => ["AddComponent", "template", "SetParent"];

    [Theory]
    [MemberData(nameof(Joins))]
    public void Services_are_bound_before_awake_however_a_component_joins(string join)
    {
        var scene = SceneWith(new Greeting("hello"));
        var user = Join(scene, join);

        Assert.Equal("hello", user.GreetingInAwake);
        Assert.Null(user.OptionalCounter);
    }

    [Theory]
    [MemberData(nameof(Joins))]
    public void A_missing_service_fails_the_join_with_component_field_and_type_and_nothing_joins(string join)
    {
        var scene = new Scene(new ResourceStore(_folder));

        var error = Record.Exception(() => Join(scene, join));

        // The exception type depends on the route, so both are accepted; the message has to carry
        // the same facts either way.
        Assert.True(error is InvalidOperationException or TemplateException, error?.GetType().Name);
        Assert.Contains("ServiceUser._greeting", error!.Message);
        Assert.Contains(typeof(Greeting).FullName!, error.Message);
        // The optional Counter is missing as well, but must not be reported as an error.
        Assert.DoesNotContain("_counter", error.Message);
        Assert.Null(scene.Root.GetComponentInChildren<ServiceUser>());
    }

    [Fact]
    public void A_test_swaps_a_service_for_its_own_before_the_scene_is_built()
    {
        var scene = SceneWith(new Greeting("real"));
        // Replaces the "real" greeting registered under the same type. It works because no
        // component has joined yet; ServiceUser keeps the text it read in Awake.
        scene.Services.Add(new Greeting("test"));
        scene.Services.Add(new Counter());

        var user = Join(scene, "template");

        Assert.Equal("test", user.GreetingInAwake);
        Assert.NotNull(user.OptionalCounter);
    }

    [Fact]
    public void A_file_cannot_set_a_service_field()
    {
        var scene = SceneWith(new Greeting("real"));
        // The attribute names an existing private field. Loading must fail although a Greeting is
        // registered, because Resolved fields are filled from the registry and not from markup.
        Write("modules/Forged", """<object name="User"><component type="Qv.Toolkit.Tests.Core.ServiceUser" _greeting="forged" /></object>""");

        var error = Assert.Throws<TemplateException>(() => scene.Resources.Templates.Instantiate("modules/Forged", scene.Root));

        Assert.Contains("no settable member '_greeting'", error.Message);
    }

    private Scene SceneWith(Greeting greeting)
    {
        var scene = new Scene(new ResourceStore(_folder));
        scene.Services.Add(greeting);
        return scene;
    }

    private void Write(string path, string text)
    {
        var file = Path.Combine(_folder, path + ".xml");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    private ServiceUser Join(Scene scene, string join)
    {
        switch (join)
        {
            case "AddComponent":
                return new SceneObject("User", scene.Root).AddComponent<ServiceUser>();
            case "template":
                Write("modules/User", """<object name="User"><component type="Qv.Toolkit.Tests.Core.ServiceUser" /></object>""");
                return scene.Resources.Templates.Instantiate("modules/User", scene.Root).GetComponent<ServiceUser>()!;
            default:
                // The component is added to a child of an object that is outside the scene, so
                // there is no registry to bind from until SetParent attaches the whole subtree.
                // This also covers a component below the object being attached.
                var detached = new SceneObject("User");
                var user = new SceneObject("Child", detached).AddComponent<ServiceUser>();
                detached.SetParent(scene.Root);
                return user;
        }
    }
}

internal interface IGreeting;

internal sealed record Greeting(string Text) : IGreeting;

internal sealed class Counter;

internal sealed class ServiceUser : Component
{
    [Resolved] private Greeting _greeting = null!;
    /// <summary>
    /// Stays null when no Counter is registered, whereas the field above makes the join fail.
    /// </summary>
    [Resolved(Optional = true)] private Counter? _counter;

    public string? GreetingInAwake { get; private set; }

    public Counter? OptionalCounter => _counter;

    /// <summary>
    /// Reads the service without a null check on purpose of the test: a binding that came after
    /// Awake would show up as an exception here.
    /// </summary>
    protected override void Awake() => GreetingInAwake = _greeting.Text;
}
