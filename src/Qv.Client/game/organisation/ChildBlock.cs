namespace Qv.Game.Organisation;

/// <summary>
/// One array holding the children of many nodes, each node's children side by side; each node reads its own
/// range of it. The tree writes it again only when no node reads it any more.
/// </summary>
internal sealed class ChildBlock<T>(int capacity)
    where T : class
{
    public TreeNode<T>[] Items { get; private set; } = new TreeNode<T>[capacity];

    /// <summary>Nodes that read a range of <see cref="Items"/>.</summary>
    public int Readers { get; set; }

    /// <summary>Makes room for <paramref name="size"/> nodes; only while no node reads the block.</summary>
    public void Reserve(int size)
    {
        if (Items.Length < size)
        {
            Items = new TreeNode<T>[Math.Max(size, Items.Length * 2)];
        }
    }
}
