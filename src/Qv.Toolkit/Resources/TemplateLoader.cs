using System.Numerics;
using System.Reflection;
using System.Xml;
using System.Xml.Linq;

namespace Qv.Toolkit.Resources;

/// <summary>
/// Instantiates template and screen files: XML resources that declare a tree of objects with their rectangles
/// and components. Building happens outside the scene; then every <see cref="SceneRefAttribute"/> field is
/// bound, and only then is the tree attached, so components wake with their references in place.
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
/// A file whose root is <c>&lt;scene&gt;</c> holds several top-level objects, attached in their order.
/// </summary>
public sealed class TemplateLoader
{
    private readonly ResourceStore _resources;
    private readonly Dictionary<string, XElement> _parsed = new(StringComparer.Ordinal);

    internal TemplateLoader(ResourceStore resources) => _resources = resources;

    /// <summary>Creates a copy of the template as the last child of <paramref name="parent"/> and returns it.</summary>
    public SceneObject Instantiate(string path, SceneObject parent)
    {
        var roots = BuildBound(path);
        if (parent.Scene is { } scene)
        {
            var missing = roots.SelectMany(root => ServiceBinder.Missing(root, scene.Services)).ToList();
            if (missing.Count > 0)
            {
                throw new TemplateException($"Template '{path}' needs services the scene lacks: {string.Join("; ", missing)}.");
            }
        }

        foreach (var root in roots)
        {
            root.SetParent(parent);
        }

        return roots[0];
    }

    /// <summary>Builds a template's tree, bound but not attached to any scene.</summary>
    public IReadOnlyList<SceneObject> BuildBound(string path)
    {
        var element = Load(path);
        var holder = new SceneObject("");
        // Nested instances build and bind on their own; the explicit references of this build wait for its end.
        var outerRefs = _explicitRefs;
        _explicitRefs = [];
        try
        {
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

            Bind(holder, path);
        }
        catch (Exception exception) when (exception is FormatException or ArgumentException or XmlException or TargetInvocationException or OverflowException)
        {
            throw new TemplateException($"Template '{path}': {exception.Message}", exception);
        }
        finally
        {
            _explicitRefs = outerRefs;
        }

        return holder.Children.ToArray();
    }

    private XElement Load(string path)
    {
        if (_parsed.TryGetValue(path, out var cached))
        {
            return cached;
        }

        var text = _resources.LoadText(path) ?? throw new TemplateException($"Template '{path}' does not exist.");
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

    private void BuildChild(XElement element, SceneObject parent, string path)
    {
        switch (element.Name.LocalName)
        {
            case "object":
                BuildObject(element, parent, path);
                break;
            case "instance":
                BuildInstance(element, parent);
                break;
            default:
                throw new TemplateException($"Template '{path}': <{element.Name.LocalName}> cannot stand here; use <object> or <instance>.");
        }
    }

    private void BuildObject(XElement element, SceneObject parent, string path)
    {
        var name = (string?)element.Attribute("name") ?? throw new TemplateException($"Template '{path}': an <object> has no name.");
        var sceneObject = new SceneObject(name, parent);
        ApplyRect(sceneObject.Rect, element);
        foreach (var child in element.Elements())
        {
            switch (child.Name.LocalName)
            {
                case "object":
                case "instance":
                    BuildChild(child, sceneObject, path);
                    break;
                default:
                    AddComponent(sceneObject, child, path);
                    break;
            }
        }

        if ((string?)element.Attribute("active") is { } active && !bool.Parse(active))
        {
            sceneObject.SetActive(false);
        }
    }

    private void BuildInstance(XElement element, SceneObject parent)
    {
        var template = (string?)element.Attribute("template") ?? throw new TemplateException("An <instance> has no template.");
        foreach (var root in BuildBound(template))
        {
            root.SetParent(parent);
            if ((string?)element.Attribute("name") is { } name)
            {
                root.Name = name;
            }

            ApplyRect(root.Rect, element);
            // Elements inside an <instance> add to the copy: more children, or components on its root.
            foreach (var child in element.Elements())
            {
                switch (child.Name.LocalName)
                {
                    case "object":
                    case "instance":
                        BuildChild(child, root, template);
                        break;
                    case "override":
                        Override(root, child, template);
                        break;
                    default:
                        AddComponent(root, child, template);
                        break;
                }
            }

            if ((string?)element.Attribute("active") is { } active)
            {
                root.SetActive(bool.Parse(active));
            }
        }
    }

    /// <summary>
    /// <c>&lt;override path="Icon"&gt;&lt;image picture="..." /&gt;&lt;/override&gt;</c> inside an instance sets members of
    /// components that the copy already has at that path (or adds the component when it has none).
    /// </summary>
    private void Override(SceneObject root, XElement element, string path)
    {
        var targetPath = (string?)element.Attribute("path") ?? throw new TemplateException($"Template '{path}': an <override> has no path.");
        var target = root.Find(targetPath) ?? throw new TemplateException($"Template '{path}': <override path=\"{targetPath}\"> names no object of the copy.");
        foreach (var child in element.Elements())
        {
            var typeName = ComponentTypeName(child, target, path);
            var existing = target.GetComponent(ComponentTypes.Resolve(typeName));
            if (existing is null)
            {
                AddComponent(target, child, path);
                continue;
            }

            SetMembers(existing, child, path);
        }
    }

    private static string ComponentTypeName(XElement element, SceneObject sceneObject, string path) =>
        element.Name.LocalName == "component"
            ? (string?)element.Attribute("type") ?? throw new TemplateException($"Template '{path}': a <component> on '{sceneObject.Name}' has no type.")
            : element.Name.LocalName;

    private void SetMembers(Component component, XElement element, string path)
    {
        foreach (var attribute in element.Attributes())
        {
            if (element.Name.LocalName == "component" && attribute.Name.LocalName == "type")
            {
                continue;
            }

            SetMember(component, attribute.Name.LocalName, attribute.Value, path);
        }
    }

    private void AddComponent(SceneObject sceneObject, XElement element, string path)
    {
        var component = sceneObject.AddComponentAsleep(ComponentTypes.Resolve(ComponentTypeName(element, sceneObject, path)));
        SetMembers(component, element, path);

        foreach (var reference in element.Elements("ref"))
        {
            var field = (string?)reference.Attribute("field") ?? throw new TemplateException($"Template '{path}': a <ref> on '{sceneObject.Name}' has no field.");
            var target = (string?)reference.Attribute("path") ?? throw new TemplateException($"Template '{path}': <ref field=\"{field}\"> has no path.");
            _explicitRefs[(component, field)] = target;
        }
    }

    private Dictionary<(Component, string), string> _explicitRefs = [];

    // Components bound by a build of this loader; weak, so the loader does not keep destroyed objects alive.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Component, object> _boundTable = new();
    private static readonly object BoundMarker = new();

    private void SetMember(Component component, string name, string value, string path)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.IgnoreCase;
        var type = component.GetType();
        if (type.GetProperty(name, flags) is { CanWrite: true } property && property.SetMethod!.IsPublic)
        {
            property.SetValue(component, ValueConverter.Convert(value, property.PropertyType, _resources));
            return;
        }

        if (FindField(type, name) is { } field && !field.IsInitOnly)
        {
            field.SetValue(component, ValueConverter.Convert(value, field.FieldType, _resources));
            return;
        }

        throw new TemplateException($"Template '{path}': {type.Name} has no settable member '{name}'.");
    }

    private static FieldInfo? FindField(Type type, string name)
    {
        for (var current = type; current is not null && current != typeof(Component); current = current.BaseType)
        {
            var field = current.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly | BindingFlags.IgnoreCase);
            if (field is not null && (field.IsPublic || field.GetCustomAttribute<SceneRefAttribute>() is null && field.Name.StartsWith('_')))
            {
                return field;
            }
        }

        return null;
    }

    private void Bind(SceneObject holder, string path)
    {
        var components = new List<Component>();
        holder.GetComponentsInChildren(components);
        var errors = new List<string>();
        foreach (var component in components)
        {
            // A nested instance's own components were bound inside it; its optional references stay unbound
            // rather than reach out of the instance.
            if (!_boundTable.TryAdd(component, BoundMarker))
            {
                continue;
            }

            for (var type = component.GetType(); type is not null && type != typeof(Component); type = type.BaseType)
            {
                foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (field.GetCustomAttribute<SceneRefAttribute>() is not { } attribute)
                    {
                        continue;
                    }

                    if (field.GetValue(component) is not null)
                    {
                        continue;
                    }

                    _explicitRefs.Remove((component, field.Name), out var explicitPath);
                    var target = Locate(holder, component.SceneObject, explicitPath ?? attribute.Path ?? field.Name);
                    var value = target is null ? null : Value(target, field.FieldType);
                    if (value is null)
                    {
                        if (!attribute.Optional)
                        {
                            errors.Add(target is null
                                ? $"{type.Name}.{field.Name} on '{component.SceneObject.Path}': no object '{explicitPath ?? attribute.Path ?? field.Name}'"
                                : $"{type.Name}.{field.Name} on '{component.SceneObject.Path}': '{target.Name}' has no {field.FieldType.Name}");
                        }

                        continue;
                    }

                    field.SetValue(component, value);
                }
            }
        }

        if (errors.Count > 0)
        {
            throw new TemplateException($"Template '{path}' leaves references unbound: {string.Join("; ", errors)}.");
        }
    }

    private static SceneObject? Locate(SceneObject holder, SceneObject from, string path)
    {
        if (path.StartsWith('/'))
        {
            return holder.Find(path[1..]);
        }

        if (path.Contains('/'))
        {
            return from.Find(path);
        }

        return from.FindDescendant(path) ?? holder.FindDescendant(path);
    }

    private static object? Value(SceneObject target, Type type)
    {
        if (type == typeof(SceneObject))
        {
            return target;
        }

        if (type == typeof(RectTransform))
        {
            return target.Rect;
        }

        return target.GetComponent(type);
    }

    private static void ApplyRect(RectTransform rect, XElement element)
    {
        if ((string?)element.Attribute("anchor") is { } preset)
        {
            ApplyPreset(rect, preset);
        }

        if ((string?)element.Attribute("anchorMin") is { } anchorMin)
        {
            rect.AnchorMin = Vector(anchorMin);
        }

        if ((string?)element.Attribute("anchorMax") is { } anchorMax)
        {
            rect.AnchorMax = Vector(anchorMax);
        }

        if ((string?)element.Attribute("pivot") is { } pivot)
        {
            rect.Pivot = Vector(pivot);
        }

        if ((string?)element.Attribute("pos") is { } position)
        {
            rect.AnchoredPosition = Vector(position);
        }

        if ((string?)element.Attribute("size") is { } size)
        {
            rect.SizeDelta = Vector(size);
        }

        if ((string?)element.Attribute("stretch") is { } margins)
        {
            var m = ValueConverter.Floats(margins, 4);
            rect.Stretch(m[0], m[1], m[2], m[3]);
        }
    }

    /// <summary>Anchor presets: the anchor point (and pivot) on the parent, or a stretch along one or both axes.</summary>
    private static void ApplyPreset(RectTransform rect, string preset)
    {
        (Vector2 Min, Vector2 Max, Vector2 Pivot) value = preset switch
        {
            "top-left" => (new(0, 0), new(0, 0), new(0, 0)),
            "top" => (new(0.5f, 0), new(0.5f, 0), new(0.5f, 0)),
            "top-right" => (new(1, 0), new(1, 0), new(1, 0)),
            "left" => (new(0, 0.5f), new(0, 0.5f), new(0, 0.5f)),
            "center" => (new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f)),
            "right" => (new(1, 0.5f), new(1, 0.5f), new(1, 0.5f)),
            "bottom-left" => (new(0, 1), new(0, 1), new(0, 1)),
            "bottom" => (new(0.5f, 1), new(0.5f, 1), new(0.5f, 1)),
            "bottom-right" => (new(1, 1), new(1, 1), new(1, 1)),
            "top-stretch" => (new(0, 0), new(1, 0), new(0.5f, 0)),
            "bottom-stretch" => (new(0, 1), new(1, 1), new(0.5f, 1)),
            "middle-stretch" => (new(0, 0.5f), new(1, 0.5f), new(0.5f, 0.5f)),
            "left-stretch" => (new(0, 0), new(0, 1), new(0, 0.5f)),
            "right-stretch" => (new(1, 0), new(1, 1), new(1, 0.5f)),
            "stretch" => (new(0, 0), new(1, 1), new(0.5f, 0.5f)),
            _ => throw new FormatException($"Unknown anchor preset '{preset}'."),
        };
        rect.AnchorMin = value.Min;
        rect.AnchorMax = value.Max;
        rect.Pivot = value.Pivot;
        if (preset == "stretch")
        {
            rect.SizeDelta = Vector2.Zero;
        }
    }

    private static Vector2 Vector(string text)
    {
        var parts = ValueConverter.Floats(text, 2);
        return new Vector2(parts[0], parts[1]);
    }
}
