using System.Collections.Concurrent;
using System.Reflection;

namespace Qv.Toolkit.Resources;

/// <summary>
/// Binds the <see cref="SceneRefAttribute"/> fields of a built tree to its objects, and checks that the scene a
/// tree joins holds the services its <see cref="ResolvedAttribute"/> fields need (bound when it joins). A class's
/// reference fields are found once, and a file's references are searched for only until a copy has recorded them.
/// </summary>
internal static class ReferenceBinder
{
    private static readonly ConcurrentDictionary<Type, SceneRefField[]> Fields = new();

    /// <summary>Fails, naming every need, when the scene lacks a service that a component of the tree needs.</summary>
    public static void RequireServices(IReadOnlyList<SceneObject> roots, Scene scene, string path)
    {
        List<string>? missing = null;
        for (var i = 0; i < roots.Count; i++)
        {
            ServiceBinder.Collect(roots[i], scene.Services, ref missing);
        }

        if (missing is not null)
        {
            throw new TemplateException($"Template '{path}' needs services the scene lacks: {string.Join("; ", missing)}.");
        }
    }

    /// <summary>
    /// Binds every unbound reference of the holder's components; <paramref name="explicitRefs"/> are the paths
    /// that <c>&lt;ref&gt;</c> elements give, used up as they bind. Every reference left unbound is named in one error.
    /// When <paramref name="record"/> is set, returns what was bound, by position, for binding the next copies of the
    /// same file (a file copied only once, as the scene is, is not worth the record).
    /// </summary>
    public static TemplateBindings? Bind(SceneObject holder, string path, Dictionary<(Component, string), string>? explicitRefs, bool record)
    {
        var objects = new List<SceneObject>(32);
        var components = new List<Component>(32);
        TemplateBindings.Walk(holder, objects, components);
        var bindings = record ? new TemplateBindings() : null;
        List<string>? errors = null;
        for (var c = 0; c < components.Count; c++)
        {
            var component = components[c];

            // A nested instance's own components were bound inside it; its optional references stay unbound
            // rather than reach out of the instance.
            if (component.ReferencesBound)
            {
                continue;
            }

            component.ReferencesBound = true;
            foreach (var (field, attribute) in FieldsOf(component.GetType()))
            {
                if (field.GetValue(component) is not null)
                {
                    continue;
                }

                string? explicitPath = null;
                explicitRefs?.Remove((component, field.Name), out explicitPath);
                var targetPath = explicitPath ?? attribute.Path ?? field.Name;
                var target = Locate(holder, component.SceneObject, targetPath);
                var value = target is null ? null : Value(target, field.FieldType);
                if (value is null)
                {
                    if (!attribute.Optional)
                    {
                        (errors ??= []).Add(target is null
                            ? $"{field.DeclaringType!.Name}.{field.Name} on '{component.SceneObject.Path}': no object '{targetPath}'"
                            : $"{field.DeclaringType!.Name}.{field.Name} on '{component.SceneObject.Path}': '{target.Name}' has no {field.FieldType.Name}");
                    }

                    continue;
                }

                field.SetValue(component, value);
                bindings?.Add(c, field, objects.IndexOf(target!), value switch
                {
                    SceneObject => TemplateBindings.ObjectItself,
                    RectTransform => TemplateBindings.ObjectRect,
                    _ => IndexOf(target!.Components, value),
                });
            }
        }

        if (errors is not null)
        {
            throw new TemplateException($"Template '{path}' leaves references unbound: {string.Join("; ", errors)}.");
        }

        return bindings;
    }

    private static int IndexOf(IReadOnlyList<Component> components, object component)
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (ReferenceEquals(components[i], component))
            {
                return i;
            }
        }

        throw new InvalidOperationException("A bound component is not on its object.");
    }

    // The class's own fields first, then each base class's: references bind, and fail, from the most derived class up.
    private static SceneRefField[] FieldsOf(Type type) => Fields.GetOrAdd(type, static type =>
    {
        var fields = new List<SceneRefField>();
        for (var current = type; current is not null && current != typeof(Component); current = current.BaseType)
        {
            foreach (var field in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.GetCustomAttribute<SceneRefAttribute>() is { } attribute)
                {
                    fields.Add(new SceneRefField(field, attribute));
                }
            }
        }

        return [.. fields];
    });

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

    private readonly record struct SceneRefField(FieldInfo Field, SceneRefAttribute Attribute);
}
