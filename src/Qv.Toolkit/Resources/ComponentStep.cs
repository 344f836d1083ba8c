namespace Qv.Toolkit.Resources;

/// <summary>
/// A component element: the class found once, its members' values converted once, and its explicit references
/// (<c>&lt;ref field="..." path="..."&gt;</c>), which the build binds at its end.
/// </summary>
internal sealed class ComponentStep(Type type, MemberAssignment[] members, (string Field, string Path)[] references) : TemplateStep
{
    private readonly ServiceBinder.ResolvedField[] _serviceFields = ServiceBinder.FieldsOf(type);

    public Type Type => type;

    public override void Build(TemplateBuild build, SceneObject target)
    {
        var component = target.AddComponentAsleep(type);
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
