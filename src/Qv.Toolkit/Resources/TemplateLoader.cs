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
/// is parsed once and kept.
/// </summary>
public sealed class TemplateLoader
{
    private readonly Dictionary<string, XElement> _parsed = new(StringComparer.Ordinal);

    internal TemplateLoader(ResourceStore resources)
    {
        Resources = resources;
        References = new ReferenceBinder();
    }

    internal ResourceStore Resources { get; }

    internal ReferenceBinder References { get; }

    /// <summary>Creates a copy of the template as the last child of <paramref name="parent"/> and returns it.</summary>
    public SceneObject Instantiate(string path, SceneObject parent)
    {
        var roots = BuildBound(path);
        if (parent.Scene is { } scene)
        {
            ReferenceBinder.RequireServices(roots, scene, path);
        }

        foreach (var root in roots)
        {
            root.SetParent(parent);
        }

        return roots[0];
    }

    /// <summary>
    /// Whether the template's file is there. Once the file has been parsed the answer comes from memory, so a
    /// caller may ask before each of many copies without touching the disk again.
    /// </summary>
    public bool Exists(string path) => _parsed.ContainsKey(path) || Resources.Locate(path, ".xml") is not null;

    /// <summary>Builds a template's tree, bound but not attached to any scene.</summary>
    public IReadOnlyList<SceneObject> BuildBound(string path)
    {
        var element = Load(path);
        try
        {
            return new TemplateBuild(this, path).Run(element);
        }
        catch (Exception exception) when (exception is FormatException or ArgumentException or XmlException or TargetInvocationException or OverflowException)
        {
            throw new TemplateException($"Template '{path}': {exception.Message}", exception);
        }
    }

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
