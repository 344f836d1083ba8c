using System.Reflection;
using System.Xml.Linq;

namespace Qv.Toolkit.Resources;

/// <summary>
/// The component an element names and the members its attributes set: public settable properties, public fields
/// and the private "_" fields that are neither scene references nor services, matched without regard to case.
/// </summary>
internal static class ComponentMembers
{
    /// <summary>The class name: the element's own name, or the "type" of a <c>&lt;component&gt;</c>.</summary>
    public static string TypeName(XElement element, SceneObject sceneObject, string path) =>
        element.Name.LocalName == "component"
            ? (string?)element.Attribute("type") ?? throw new TemplateException($"Template '{path}': a <component> on '{sceneObject.Name}' has no type.")
            : element.Name.LocalName;

    /// <summary>Sets a member for each attribute of the element (the type of a <c>&lt;component&gt;</c> aside).</summary>
    public static void Set(Component component, XElement element, string path, ResourceStore resources)
    {
        foreach (var attribute in element.Attributes())
        {
            if (element.Name.LocalName == "component" && attribute.Name.LocalName == "type")
            {
                continue;
            }

            SetMember(component, attribute.Name.LocalName, attribute.Value, path, resources);
        }
    }

    private static void SetMember(Component component, string name, string value, string path, ResourceStore resources)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.IgnoreCase;
        var type = component.GetType();
        if (type.GetProperty(name, flags) is { CanWrite: true } property && property.SetMethod!.IsPublic)
        {
            property.SetValue(component, ValueConverter.Convert(value, property.PropertyType, resources));
            return;
        }

        if (FindField(type, name) is { } field && !field.IsInitOnly)
        {
            field.SetValue(component, ValueConverter.Convert(value, field.FieldType, resources));
            return;
        }

        throw new TemplateException($"Template '{path}': {type.Name} has no settable member '{name}'.");
    }

    private static FieldInfo? FindField(Type type, string name)
    {
        for (var current = type; current is not null && current != typeof(Component); current = current.BaseType)
        {
            var field = current.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly | BindingFlags.IgnoreCase);
            if (field is not null && (field.IsPublic || IsPlainPrivate(field)))
            {
                return field;
            }
        }

        return null;
    }

    // Scene references and services are bound, never set from a file.
    private static bool IsPlainPrivate(FieldInfo field) =>
        field.Name.StartsWith('_')
        && field.GetCustomAttribute<SceneRefAttribute>() is null
        && field.GetCustomAttribute<ResolvedAttribute>() is null;
}
