using System.Reflection;
using System.Runtime.CompilerServices;

namespace Qv.Toolkit.Resources;

/// <summary>
/// Binds the <see cref="SceneRefAttribute"/> fields of a built tree to its objects, and checks that the scene a
/// tree joins holds the services its <see cref="ResolvedAttribute"/> fields need (bound when it joins).
/// </summary>
internal sealed class ReferenceBinder
{
    private static readonly object BoundMarker = new();

    // Components bound by a build of this loader; weak, so the loader does not keep destroyed objects alive.
    private readonly ConditionalWeakTable<Component, object> _bound = new();

    /// <summary>Fails, naming every need, when the scene lacks a service that a component of the tree needs.</summary>
    public static void RequireServices(IReadOnlyList<SceneObject> roots, Scene scene, string path)
    {
        var missing = roots.SelectMany(root => ServiceBinder.Missing(root, scene.Services)).ToList();
        if (missing.Count > 0)
        {
            throw new TemplateException($"Template '{path}' needs services the scene lacks: {string.Join("; ", missing)}.");
        }
    }

    /// <summary>
    /// Binds every unbound reference of the holder's components; <paramref name="explicitRefs"/> are the paths
    /// that <c>&lt;ref&gt;</c> elements give, used up as they bind. Every reference left unbound is named in one error.
    /// </summary>
    public void Bind(SceneObject holder, string path, Dictionary<(Component, string), string> explicitRefs)
    {
        var components = new List<Component>();
        holder.GetComponentsInChildren(components);
        var errors = new List<string>();
        foreach (var component in components)
        {
            // A nested instance's own components were bound inside it; its optional references stay unbound
            // rather than reach out of the instance.
            if (!_bound.TryAdd(component, BoundMarker))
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

                    explicitRefs.Remove((component, field.Name), out var explicitPath);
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
}
