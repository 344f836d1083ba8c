using System.Xml.Linq;

namespace Qv.Toolkit.Resources;

/// <summary>
/// <c>&lt;override path="Icon"&gt;&lt;image picture="..." /&gt;&lt;/override&gt;</c> inside an instance sets members of
/// components that the copy already has at that path (or adds the component when it has none). What the copy
/// has is known only when it is built, so each kind of component found there has its members looked up once.
/// </summary>
internal sealed class OverrideStep(string targetPath, XElement[] elements, string path) : TemplateStep
{
    private readonly Dictionary<(int Element, Type Type), MemberAssignment[]> _existing = [];
    private readonly Dictionary<int, ComponentStep> _added = [];

    public override void Build(TemplateBuild build, SceneObject target)
    {
        var found = target.Find(targetPath) ?? throw new TemplateException($"Template '{path}': <override path=\"{targetPath}\"> names no object of the copy.");
        var resources = build.Loader.Resources;
        for (var i = 0; i < elements.Length; i++)
        {
            var type = ComponentTypes.Resolve(ComponentMembers.TypeName(elements[i], found, path));
            if (found.GetComponent(type) is not { } existing)
            {
                if (!_added.TryGetValue(i, out var added))
                {
                    added = TemplateCompiler.Component(elements[i], found.Name, path, resources);
                    _added[i] = added;
                }

                added.Build(build, found);
                continue;
            }

            if (!_existing.TryGetValue((i, existing.GetType()), out var members))
            {
                members = ComponentMembers.Compile(existing.GetType(), ComponentMembers.Attributes(elements[i]), path, resources);
                _existing[(i, existing.GetType())] = members;
            }

            foreach (var member in members)
            {
                member.Apply(existing, resources);
            }
        }
    }
}
