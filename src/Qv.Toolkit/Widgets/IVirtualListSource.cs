namespace Qv.Toolkit.Widgets;

/// <summary>
/// The records behind a <see cref="VirtualList"/>: how many there are, how tall each one's item is, and how an item
/// object is made and shown for one of them. The list asks only for the items in and near its view.
/// </summary>
public interface IVirtualListSource
{
    /// <summary>How many records the list holds, in the order they are shown.</summary>
    int Count { get; }

    /// <summary>The height the item of record <paramref name="index"/> takes, known without making the item.</summary>
    float HeightOf(int index);

    /// <summary>
    /// The index that the record an item shows has now, after the records changed; -1 when it is no longer listed.
    /// An item keeps its place (and is not shown again) while its record stays.
    /// </summary>
    int IndexOf(SceneObject item);

    /// <summary>A new item object, made as the last child of <paramref name="parent"/>; null when none can be made.</summary>
    SceneObject? CreateItem(SceneObject parent);

    /// <summary>Shows record <paramref name="index"/> in <paramref name="item"/>, a new item or one released before.</summary>
    void BindItem(SceneObject item, int index);

    /// <summary>The item no longer shows its record: it is about to show another one, or to be destroyed.</summary>
    void ReleaseItem(SceneObject item);
}
