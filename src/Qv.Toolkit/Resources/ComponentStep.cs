using System.Reflection;

namespace Qv.Toolkit.Resources;

/// <summary>
/// A component element: the class found once, its members' values converted once, and its explicit references
/// (<c>&lt;ref field="..." path="..."&gt;</c>), which the build binds at its end.
/// </summary>
internal sealed class ComponentStep(Type type, MemberAssignment[] members, (string Field, string Path)[] references) : TemplateStep
{
    private readonly ServiceBinder.ResolvedField[] _serviceFields = ServiceBinder.FieldsOf(type);

    // The public parameterless constructor, called through an invoker; a class without one is left to the
    // activator, whose failure names the class.
    private readonly ConstructorInvoker? _constructor =
        type.GetConstructor(Type.EmptyTypes) is { } constructor ? ConstructorInvoker.Create(constructor) : null;

    public Type Type => type;

    public override void Build(TemplateBuild build, SceneObject target)
    {
        var component = _constructor is null ? target.AddComponentAsleep(type) : target.AddComponentAsleep((Component)_constructor.Invoke());
        component.ServiceFields = _serviceFields;
        var resources = build.Loader.Resources;
        foreach (var member in members)
        {
            member.Apply(component, resources);
        }

        foreach (var (field, path) in references)
        {
            build.AddExplicitReference(component, field, path);
        }
    }
}
