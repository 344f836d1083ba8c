namespace Qv.Toolkit.Resources;

/// <summary>
/// The top-level objects of one build, still under the holder they were built in. Once the caller has moved
/// them all to where they belong, <see cref="ReleaseHolder"/> hands the empty holder to the next build.
/// </summary>
internal readonly struct TemplateCopy(IReadOnlyList<SceneObject> roots, SceneObject holder, bool holderFree)
{
    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Gives the holder back when no reference of the copy reaches it and nothing is left under it.</summary>
    public void ReleaseHolder()
    {
        if (holderFree && holder.Children.Count == 0 && holder.Components.Count == 0)
        {
            TemplateHolders.Give(holder);
        }
    }
}
