namespace Qv.Toolkit.Resources;

/// <summary>
/// One build of one template file: its objects and components under a holder, then its references bound. A
/// nested <c>&lt;instance&gt;</c> is a build of its own, bound on its own; the explicit references that this file
/// gives (<c>&lt;ref&gt;</c>) wait for the end of this build.
/// </summary>
internal sealed class TemplateBuild(TemplateLoader loader, string path, TemplateBindings? bindings, bool record)
{
    private Dictionary<(Component, string), string>? _explicitRefs;

    public TemplateLoader Loader => loader;

    public SceneObject Holder { get; } = TemplateHolders.Take();

    /// <summary>Notes a <c>&lt;ref&gt;</c> for a copy that searches; copies bound from a record need none.</summary>
    public void AddExplicitReference(Component component, string field, string target)
    {
        if (bindings is null)
        {
            (_explicitRefs ??= [])[(component, field)] = target;
        }
    }

    /// <summary>
    /// Binds the references of what was built and hands over the top-level objects, with the bindings found
    /// (those given, or those the search of this copy found when asked to record them).
    /// </summary>
    public (TemplateCopy Copy, TemplateBindings? Bindings) Finish()
    {
        if (Holder.Children.Count == 0)
        {
            throw new TemplateException($"Template '{path}' declares no object.");
        }

        var found = bindings;
        if (found is null)
        {
            found = ReferenceBinder.Bind(Holder, path, _explicitRefs, record);
        }
        else
        {
            found.Apply(Holder);
        }

        // Only a copy bound by a record is known to leave no reference to the holder.
        return (new TemplateCopy(Holder.Children.ToArray(), Holder, found is { ReachesHolder: false }), found);
    }
}
