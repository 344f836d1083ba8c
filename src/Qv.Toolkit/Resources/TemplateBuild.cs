/*
 * Builds the object tree of one parsed template and returns its top-level objects, bound but not
 * yet in a scene. Run creates a temporary holder, and BuildChild and BuildObject call each other
 * down the XML, handing instance elements to TemplateInstance, which starts a nested build and
 * then calls back here for the elements added to the copy. AddComponent collects explicit
 * references on the way, and Run binds them once the whole tree stands.
 */
using System.Xml.Linq;

namespace Qv.Toolkit.Resources;

/// <summary>
/// One build of one template file: its objects and components under a holder, then its references bound. A
/// nested <c>&lt;instance&gt;</c> is a build of its own, bound on its own; the explicit references that this file
/// gives (<c>&lt;ref&gt;</c>) wait for the end of this build.
/// </summary>
internal sealed class TemplateBuild(TemplateLoader loader, string path)
{
    /// <summary>
    /// Keyed by component and field name, compared with case; ReferenceBinder.Bind takes entries
    /// out as it reaches their fields.
    /// </summary>
    private readonly Dictionary<(Component, string), string> _explicitRefs = [];

    public TemplateLoader Loader => loader;

    public IReadOnlyList<SceneObject> Run(XElement element)
    {
        var holder = new SceneObject("");
        if (element.Name.LocalName == "scene")
        {
            foreach (var child in element.Elements())
            {
                BuildChild(child, holder, path);
            }
        }
        else
        {
            BuildObject(element, holder, path);
        }

        if (holder.Children.Count == 0)
        {
            throw new TemplateException($"Template '{path}' declares no object.");
        }

        // Has to follow the whole walk, since a reference may name an object declared later in the
        // file. Components of nested copies were bound by their own build and are skipped.
        loader.References.Bind(holder, path, _explicitRefs);
        // Callers move these roots to another parent while looping over them, so they get an array
        // of their own instead of the holder's child list.
        return holder.Children.ToArray();
    }

    public void BuildChild(XElement element, SceneObject parent, string filePath)
    {
        switch (element.Name.LocalName)
        {
            case "object":
                BuildObject(element, parent, filePath);
                break;
            case "instance":
                TemplateInstance.Build(this, element, parent);
                break;
            default:
                throw new TemplateException($"Template '{filePath}': <{element.Name.LocalName}> cannot stand here; use <object> or <instance>.");
        }
    }

    /// <summary>Adds the element's component, asleep, with its members set and its explicit references noted.</summary>
    public void AddComponent(SceneObject sceneObject, XElement element, string filePath)
    {
        // The component stays asleep while its members are set here and its references are bound
        // at the end of Run.
        var component = sceneObject.AddComponentAsleep(ComponentTypes.Resolve(ComponentMembers.TypeName(element, sceneObject, filePath)));
        ComponentMembers.Set(component, element, filePath, loader.Resources);

        foreach (var reference in element.Elements("ref"))
        {
            var field = (string?)reference.Attribute("field") ?? throw new TemplateException($"Template '{filePath}': a <ref> on '{sceneObject.Name}' has no field.");
            var target = (string?)reference.Attribute("path") ?? throw new TemplateException($"Template '{filePath}': <ref field=\"{field}\"> has no path.");
            // A second ref for the same field replaces the first.
            _explicitRefs[(component, field)] = target;
        }
    }

    private void BuildObject(XElement element, SceneObject parent, string filePath)
    {
        var name = (string?)element.Attribute("name") ?? throw new TemplateException($"Template '{filePath}': an <object> has no name.");
        var sceneObject = new SceneObject(name, parent);
        RectAttributes.Apply(sceneObject.Rect, element);
        // Any element other than object or instance is taken as a component, so an unknown tag
        // fails in ComponentTypes.Resolve.
        foreach (var child in element.Elements())
        {
            switch (child.Name.LocalName)
            {
                case "object":
                case "instance":
                    BuildChild(child, sceneObject, filePath);
                    break;
                default:
                    AddComponent(sceneObject, child, filePath);
                    break;
            }
        }

        // Only a false value acts; text that is no boolean makes bool.Parse throw a
        // FormatException, which BuildBound wraps.
        if ((string?)element.Attribute("active") is { } active && !bool.Parse(active))
        {
            sceneObject.SetActive(false);
        }
    }
}
