using System.Collections.Concurrent;
using System.Reflection;

namespace Qv.Toolkit;

/// <summary>Sets the <see cref="ResolvedAttribute"/> fields of components from their scene's services.</summary>
internal static class ServiceBinder
{
    private static readonly ConcurrentDictionary<Type, ResolvedField[]> Fields = new();

    /// <summary>The services that the components of the subtree need and the scene lacks, one line each.</summary>
    public static List<string>? Missing(SceneObject subtree, SceneServices services)
    {
        List<string>? missing = null;
        Collect(subtree, services, ref missing);
        return missing;
    }

    /// <summary>A component joining the scene: the services it lacks, one line each.</summary>
    public static void AddMissing(Component component, SceneObject sceneObject, SceneServices services, ref List<string>? missing)
    {
        foreach (var resolved in component.ServiceFields)
        {
            if (!resolved.Optional && !services.TryGet(resolved.Field.FieldType, out _))
            {
                (missing ??= []).Add($"{resolved.Field.DeclaringType!.Name}.{resolved.Field.Name} on '{sceneObject.Path}' needs the service {resolved.Field.FieldType.FullName}");
            }
        }
    }

    /// <summary>Sets every resolved field; a required service that is missing throws.</summary>
    public static void Bind(Component component, SceneServices services)
    {
        foreach (var resolved in component.ServiceFields)
        {
            if (services.TryGet(resolved.Field.FieldType, out var service))
            {
                resolved.Field.SetValue(component, service);
            }
            else if (resolved.Optional)
            {
                resolved.Field.SetValue(component, null);
            }
            else
            {
                throw new InvalidOperationException(
                    $"{resolved.Field.DeclaringType!.Name}.{resolved.Field.Name} on '{component.SceneObject.Path}' needs the service {resolved.Field.FieldType.FullName}, which the scene lacks.");
            }
        }
    }

    /// <summary>Throws when the subtree's components need services the scene lacks, before anything joins it.</summary>
    public static void Require(SceneObject subtree, SceneServices services)
    {
        if (Missing(subtree, services) is { } missing)
        {
            throw new InvalidOperationException($"The scene lacks services: {string.Join("; ", missing)}.");
        }
    }

    /// <summary>Adds the services that the components of the subtree need and the scene lacks, one line each.</summary>
    public static void Collect(SceneObject sceneObject, SceneServices services, ref List<string>? missing)
    {
        var components = sceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            AddMissing(components[i], sceneObject, services, ref missing);
        }

        var children = sceneObject.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i], services, ref missing);
        }
    }

    /// <summary>The class's service fields, found once per class; a component keeps its class's array.</summary>
    public static ResolvedField[] FieldsOf(Type type) => Fields.GetOrAdd(type, static type =>
    {
        var fields = new List<ResolvedField>();
        for (var current = type; current is not null && current != typeof(Component); current = current.BaseType)
        {
            foreach (var field in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.GetCustomAttribute<ResolvedAttribute>() is { } attribute)
                {
                    fields.Add(new ResolvedField(field, attribute.Optional));
                }
            }
        }

        return [.. fields];
    });

    internal readonly record struct ResolvedField(FieldInfo Field, bool Optional);
}
