using System.Reflection;

namespace Qv.Toolkit.Resources;

/// <summary>
/// The scene references that a build of a template bound, by position: which component (in the order a
/// depth-first walk of the build meets them), which field, and which object, its rectangle or which of its
/// components. Every copy of a file has the same tree, so the later copies are bound from this without a search.
/// </summary>
internal sealed class TemplateBindings
{
    [ThreadStatic]
    private static List<Component>? t_components;

    [ThreadStatic]
    private static List<SceneObject>? t_objects;

    private readonly List<Binding> _bindings = [];

    /// <summary>What a binding sets: the object, its rectangle, or its component at <see cref="Binding.ComponentIndex"/>.</summary>
    public const int ObjectItself = -1;
    public const int ObjectRect = -2;

    /// <summary>
    /// True when a binding sets the holder itself (object 0 of the walk), which only a reference to the build's
    /// own top ("/") can ask for: the holder of such a copy stays with it rather than build other copies.
    /// </summary>
    public bool ReachesHolder { get; private set; }

    public void Add(int component, FieldInfo field, int target, int componentIndex)
    {
        ReachesHolder |= target == 0;
        _bindings.Add(new Binding(component, field, target, componentIndex));
    }

    /// <summary>The objects and components of a build, in the order a depth-first walk from the holder meets them.</summary>
    public static void Walk(SceneObject sceneObject, List<SceneObject> objects, List<Component> components)
    {
        objects.Add(sceneObject);
        var own = sceneObject.Components;
        for (var i = 0; i < own.Count; i++)
        {
            components.Add(own[i]);
        }

        var children = sceneObject.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Walk(children[i], objects, components);
        }
    }

    public void Apply(SceneObject holder)
    {
        var objects = t_objects ??= [];
        var components = t_components ??= [];
        try
        {
            Walk(holder, objects, components);
            foreach (var component in components)
            {
                component.ReferencesBound = true;
            }

            foreach (var binding in _bindings)
            {
                var target = objects[binding.Target];
                object value = binding.ComponentIndex switch
                {
                    ObjectItself => target,
                    ObjectRect => target.Rect,
                    var index => target.Components[index],
                };
                binding.Field.SetValue(components[binding.Component], value);
            }
        }
        finally
        {
            objects.Clear();
            components.Clear();
        }
    }

    private readonly record struct Binding(int Component, FieldInfo Field, int Target, int ComponentIndex);
}
