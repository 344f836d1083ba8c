namespace Qv.Toolkit.Resources;

/// <summary>
/// A template file read once into the steps that build a copy: its component classes found, their members looked
/// up and their values converted, its nested templates read in turn. Every copy is built from it, so a file is
/// neither walked nor reflected on again.
/// </summary>
internal sealed class TemplatePlan(string path, TemplateStep[] roots)
{
    // Recorded by the second copy that binds, so that a file copied once (the scene, a screen) is not recorded;
    // a file whose copies fail to bind searches again each time, failing alike.
    private TemplateBindings? _bindings;
    private bool _boundOnce;

    public string Path => path;

    /// <summary>The name of the first top-level object, as the file gives it.</summary>
    public string RootName => roots.Length == 0 ? "" : roots[0] switch
    {
        ObjectStep step => step.Name,
        TemplateInstance instance => instance.Name,
        _ => "",
    };

    public TemplateCopy Build(TemplateLoader loader)
    {
        var build = new TemplateBuild(loader, path, _bindings, record: _boundOnce);
        foreach (var root in roots)
        {
            root.Build(build, build.Holder);
        }

        var (built, bindings) = build.Finish();
        _bindings = bindings;
        _boundOnce = true;
        return built;
    }
}
