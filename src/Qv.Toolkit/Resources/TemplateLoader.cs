using System.Reflection;
using System.Xml;
using System.Xml.Linq;

namespace Qv.Toolkit.Resources;

/// <summary>
/// Instantiates template and screen files: XML resources that declare a tree of objects with their rectangles
/// and components. Building happens outside the scene; then every <see cref="SceneRefAttribute"/> field is
/// bound, and only then is the tree attached, so components wake with their references and services in place.
/// <code>
/// &lt;object name="LoginDisplay" anchor="stretch" active="false"&gt;
///   &lt;component type="Qv.Game.UI.LoginDisplay" /&gt;
///   &lt;image color="#11141B" /&gt;
///   &lt;object name="_buttonLogin" anchor="top" pos="0,900" size="600,120"&gt;
///     &lt;image picture="sprite/buttons/btn_login" /&gt;
///     &lt;button /&gt;
///   &lt;/object&gt;
///   &lt;instance template="modules/Common/Card" name="Form" pos="0,400"&gt;
///     &lt;object name="_inputFieldEmail" ... /&gt;   (elements inside an instance add to the copy)
///   &lt;/instance&gt;
/// &lt;/object&gt;
/// </code>
/// A file whose root is <c>&lt;scene&gt;</c> holds several top-level objects, attached in their order. Each file
/// is parsed once and read once into a plan that builds every copy.
/// </summary>
public sealed class TemplateLoader
{
    private readonly Dictionary<string, XElement> _parsed = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TemplatePlan> _plans = new(StringComparer.Ordinal);

    // The files being read into plans right now, so that a file that instances itself fails instead of recursing.
    private readonly HashSet<string> _compiling = new(StringComparer.Ordinal);

    // Files are read, and their first copies made, on the frame thread and by a warm-up on the thread pool: one at a time.
    private readonly Lock _gate = new();

    internal TemplateLoader(ResourceStore resources) => Resources = resources;

    internal ResourceStore Resources { get; }

    /// <summary>Creates a copy of the template as the last child of <paramref name="parent"/> and returns it.</summary>
    public SceneObject Instantiate(string path, SceneObject parent)
    {
        using var held = _gate.EnterScope();
        var copy = Build(Plan(path));
        var roots = copy.Roots;
        if (parent.Scene is { } scene)
        {
            ReferenceBinder.RequireServices(roots, scene, path);
        }

        // By index: the roots are an array, which a foreach over the list would walk through a new enumerator.
        for (var i = 0; i < roots.Count; i++)
        {
            roots[i].SetParent(parent, servicesChecked: true);
        }

        copy.ReleaseHolder();
        return roots[0];
    }

    /// <summary>
    /// Whether the template's file is there. Once the file has been parsed the answer comes from memory, so a
    /// caller may ask before each of many copies without touching the disk again.
    /// </summary>
    public bool Exists(string path)
    {
        using var held = _gate.EnterScope();
        return _parsed.ContainsKey(path) || Resources.Locate(path, ".xml") is not null;
    }

    /// <summary>Builds a template's tree, bound but not attached to any scene.</summary>
    public IReadOnlyList<SceneObject> BuildBound(string path)
    {
        using var held = _gate.EnterScope();
        return Build(Plan(path)).Roots;
    }

    /// <summary>
    /// Reads each template's file into its plan and builds copies, dropped, on the thread pool: the first copy of
    /// a file finds its classes, constructors, setters and references, which later copies reuse, so the frame
    /// thread's first copies cost what the others do. A template that fails is left to fail where it is made.
    /// </summary>
    public Task WarmUp(params string[] paths) => Task.Run(() =>
    {
        // Three copies each, moved out of their holders as the frame thread's are: the first copy of a file, the
        // next ones and those built in a holder given back take paths of their own through the code. Their
        // pictures are left out: textures are made on the frame thread.
        ResourceStore.t_withoutPictures = true;
        try
        {
            foreach (var path in paths)
            {
                var bin = new SceneObject("warm-up");
                for (var i = 0; i < 3; i++)
                {
                    try
                    {
                        using var held = _gate.EnterScope();
                        var copy = Build(Plan(path));
                        for (var root = 0; root < copy.Roots.Count; root++)
                        {
                            copy.Roots[root].SetParent(bin);
                        }

                        copy.ReleaseHolder();
                    }
                    catch (TemplateException)
                    {
                        break;
                    }
                }
            }
        }
        finally
        {
            ResourceStore.t_withoutPictures = false;
        }
    });

    internal TemplateCopy Build(TemplatePlan plan)
    {
        try
        {
            return plan.Build(this);
        }
        catch (Exception exception) when (IsFileFault(exception))
        {
            throw new TemplateException($"Template '{plan.Path}': {exception.Message}", exception);
        }
    }

    /// <summary>The template's plan, read from its file the first time; a file that fails is read again next time.</summary>
    internal TemplatePlan Plan(string path)
    {
        using var held = _gate.EnterScope();
        if (_plans.TryGetValue(path, out var plan))
        {
            return plan;
        }

        var element = Load(path);
        if (!_compiling.Add(path))
        {
            throw new TemplateException($"Template '{path}' contains an instance of itself.");
        }

        try
        {
            plan = TemplateCompiler.Compile(this, path, element);
        }
        catch (Exception exception) when (IsFileFault(exception))
        {
            throw new TemplateException($"Template '{path}': {exception.Message}", exception);
        }
        finally
        {
            _compiling.Remove(path);
        }

        _plans[path] = plan;
        return plan;
    }

    private static bool IsFileFault(Exception exception) =>
        exception is FormatException or ArgumentException or XmlException or TargetInvocationException or OverflowException;

    private XElement Load(string path)
    {
        if (_parsed.TryGetValue(path, out var cached))
        {
            return cached;
        }

        var text = Resources.LoadText(path) ?? throw new TemplateException($"Template '{path}' does not exist.");
        XElement element;
        try
        {
            element = XElement.Parse(text);
        }
        catch (XmlException exception)
        {
            throw new TemplateException($"Template '{path}' is not well-formed XML: {exception.Message}", exception);
        }

        _parsed[path] = element;
        return element;
    }
}
