namespace Qv.Toolkit.Resources;

/// <summary><c>&lt;object&gt;</c>: a named child with its rectangle, its components and children in file order, hidden when "active" is false.</summary>
internal sealed class ObjectStep(string name, RectAttributes rect, TemplateStep[] steps, bool hidden) : TemplateStep
{
    private readonly int _children = steps.Count(static step => step is not ComponentStep);
    private readonly int _components = steps.Count(static step => step is ComponentStep);

    public string Name => name;

    public override void Build(TemplateBuild build, SceneObject target)
    {
        var sceneObject = new SceneObject(name, target, _children, _components);
        rect.Apply(sceneObject.Rect);
        foreach (var step in steps)
        {
            step.Build(build, sceneObject);
        }

        if (hidden)
        {
            sceneObject.SetActive(false);
        }
    }
}
