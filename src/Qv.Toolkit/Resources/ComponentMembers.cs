using System.Collections.Concurrent;
using System.Reflection;
using System.Xml.Linq;

namespace Qv.Toolkit.Resources;

/// <summary>
/// The component an element names and the members its attributes set: public settable properties, public fields
/// and the private "_" fields that are neither scene references nor services, matched without regard to case.
/// A member is looked up once per class and name; its value is converted once per file.
/// </summary>
internal static class ComponentMembers
{
    private static readonly ConcurrentDictionary<(Type Type, string Name), MemberSetter?> Setters = new();

    /// <summary>The class name: the element's own name, or the "type" of a <c>&lt;component&gt;</c>.</summary>
    public static string TypeName(XElement element, SceneObject sceneObject, string path) =>
        TypeName(element, sceneObject.Name, path);

    public static string TypeName(XElement element, string objectName, string path) =>
        element.Name.LocalName == "component"
            ? (string?)element.Attribute("type") ?? throw new TemplateException($"Template '{path}': a <component> on '{objectName}' has no type.")
            : element.Name.LocalName;

    /// <summary>The element's member attributes (the type of a <c>&lt;component&gt;</c> aside), in file order.</summary>
    public static (string Name, string Value)[] Attributes(XElement element)
    {
        var attributes = new List<(string, string)>();
        foreach (var attribute in element.Attributes())
        {
            if (element.Name.LocalName == "component" && attribute.Name.LocalName == "type")
            {
                continue;
            }

            attributes.Add((attribute.Name.LocalName, attribute.Value));
        }

        return [.. attributes];
    }

    /// <summary>The assignments of the attributes to a class's members, each value converted once.</summary>
    public static MemberAssignment[] Compile(Type type, (string Name, string Value)[] attributes, string path, ResourceStore resources)
    {
        var assignments = new MemberAssignment[attributes.Length];
        for (var i = 0; i < attributes.Length; i++)
        {
            var (name, value) = attributes[i];
            var setter = Setters.GetOrAdd((type, name), static key => Find(key.Type, key.Name))
                ?? throw new TemplateException($"Template '{path}': {type.Name} has no settable member '{name}'.");
            assignments[i] = MemberAssignment.For(setter, value, resources);
        }

        return assignments;
    }

    private static MemberSetter? Find(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.IgnoreCase;
        if (type.GetProperty(name, flags) is { CanWrite: true } property && property.SetMethod!.IsPublic)
        {
            return new MemberSetter(property);
        }

        if (FindField(type, name) is { } field && !field.IsInitOnly)
        {
            return new MemberSetter(field);
        }

        return null;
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
