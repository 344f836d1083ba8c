namespace Qv.Toolkit.Resources;

/// <summary>One element of a template file, read once: what it adds to the object it stands in, on every copy.</summary>
internal abstract class TemplateStep
{
    public abstract void Build(TemplateBuild build, SceneObject target);
}
