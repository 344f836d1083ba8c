namespace Qv.Toolkit.Resources;

/// <summary>
/// One build of one template file: its objects and components under a holder, then its references bound. A
/// nested <c>&lt;instance&gt;</c> is a build of its own, bound on its own; the explicit references that this file
/// gives (<c>&lt;ref&gt;</c>) wait for the end of this build.
/// </summary>
internal sealed class TemplateBuild(TemplateLoader loader, string path)
{
    private Dictionary<(Component, string), string>? _explicitRefs;

    public TemplateLoader Loader => loader;

    public SceneObject Holder { get; } = new("");

    public void AddExplicitReference(Component component, string field, string target) =>
        (_explicitRefs ??= [])[(component, field)] = target;

    /// <summary>Binds the references of what was built and hands over the top-level objects.</summary>
    public IReadOnlyList<SceneObject> Finish()
    {
        if (Holder.Children.Count == 0)
        {
            throw new TemplateException($"Template '{path}' declares no object.");
        }

        ReferenceBinder.Bind(Holder, path, _explicitRefs);
        return Holder.Children.ToArray();
    }
}
