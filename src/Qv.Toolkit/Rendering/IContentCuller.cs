namespace Qv.Toolkit.Rendering;

/// <summary>
/// A component whose object shows only part of a content object: the content's children that lie wholly outside
/// <see cref="CullRect"/> are not drawn at all. Only for content whose children draw inside their own rectangles.
/// </summary>
internal interface IContentCuller
{
    /// <summary>The object whose children are culled; null to draw them all.</summary>
    SceneObject? CulledContent { get; }

    /// <summary>The world rectangle a child must overlap to be drawn.</summary>
    RectF CullRect { get; }

    /// <summary>Whether the children outside <see cref="CullRect"/> also get no start and no update until they come into view.</summary>
    bool CullsUpdates { get; }

    /// <summary>
    /// Whether, when the content is shown, its children are enabled only as they come into view (see
    /// <see cref="CulledRange.WakeInView"/>) rather than all at once.
    /// </summary>
    bool DefersActivation => false;
}
