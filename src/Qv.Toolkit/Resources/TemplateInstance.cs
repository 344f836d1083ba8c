namespace Qv.Toolkit.Resources;

/// <summary>
/// <c>&lt;instance template="..."&gt;</c>: a bound copy of another template placed in the tree, renamed, moved and
/// shown or hidden by the instance's attributes; elements inside it add children or components to the copy, and
/// <c>&lt;override&gt;</c> changes components the copy already has.
/// </summary>
internal sealed class TemplateInstance(TemplatePlan template, string? name, RectAttributes rect, TemplateStep[] steps, bool? active) : TemplateStep
{
    /// <summary>The name of the copy's (first) top-level object.</summary>
    public string Name => name ?? template.RootName;

    public override void Build(TemplateBuild build, SceneObject target)
    {
        var copy = build.Loader.Build(template);
        var roots = copy.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            root.SetParent(target);
            if (name is not null)
            {
                root.Name = name;
            }

            rect.Apply(root.Rect);
            foreach (var step in steps)
            {
                step.Build(build, root);
            }

            if (active is { } shown)
            {
                root.SetActive(shown);
            }
        }

        copy.ReleaseHolder();
    }
}
