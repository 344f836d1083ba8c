using Qv.Configuration;
using Qv.Toolkit;
using Qv.Toolkit.Resources;

namespace Qv.Desktop.Composition;

/// <summary>
/// The scene file read and its objects built with their components asleep, in no scene yet. Building needs no
/// window and no frame thread, so it runs on the thread pool while the window opens; the objects join the scene
/// on the frame thread, where their components wake.
/// </summary>
public sealed class PreparedScene
{
    private PreparedScene(ResourceStore resources, IReadOnlyList<SceneObject> roots)
    {
        Resources = resources;
        Roots = roots;
    }

    /// <summary>The store the objects were built from; the scene they join keeps it, with every file already read.</summary>
    public ResourceStore Resources { get; }

    /// <summary>The top-level objects of the scene file, in its order.</summary>
    public IReadOnlyList<SceneObject> Roots { get; }

    /// <summary>Builds the scene file from the program's resources folder.</summary>
    public static PreparedScene Build(string path)
    {
        // Component classes are looked up among the loaded assemblies, and on this thread nothing may have
        // loaded the client's yet.
        _ = typeof(GameServices).Assembly;
        var resources = new ResourceStore(Path.Combine(AppContext.BaseDirectory, "resources"));
        return new PreparedScene(resources, resources.Templates.BuildBound(path));
    }

    /// <summary>Builds the scene file on the thread pool.</summary>
    public static Task<PreparedScene> BeginBuild(string path) => Task.Run(() => Build(path));

    /// <summary>Attaches the objects under the scene's root, in order; each wakes its components on this thread.</summary>
    public void AttachTo(Scene scene)
    {
        foreach (var root in Roots)
        {
            root.SetParent(scene.Root);
        }
    }
}
