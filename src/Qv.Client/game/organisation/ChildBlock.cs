using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Qv.Game.Organisation;

/// <summary>
/// One array holding the children of many nodes, each node's children side by side; each node reads its own
/// range of it. The tree writes it again only when no node reads it any more.
/// </summary>
internal sealed class ChildBlock<T>(int capacity)
    where T : class
{
    public TreeNode<T>[] Items { get; private set; } = new TreeNode<T>[capacity];

    /// <summary>Nodes that read a range of <see cref="Items"/>, an empty one included.</summary>
    public int Readers { get; set; }

    /// <summary>
    /// True once a node has taken its children out into a list of its own (which its callers may change) or been
    /// given other children: the block alone no longer tells the links of the nodes that read it.
    /// </summary>
    public bool Detached { get; set; }

    /// <summary>
    /// Puts <paramref name="node"/> at <paramref name="index"/>. A plain array store checks the node's type against
    /// the array's, which reads the node itself: for nodes laid out in random order that is a cache miss per node,
    /// and the build does not otherwise need to touch them there.
    /// </summary>
    public void Put(int index, TreeNode<T> node)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)Items.Length, nameof(index));
        Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(Items), index) = node;
    }

    /// <summary>Makes room for <paramref name="size"/> nodes and starts anew; only while no node reads the block.</summary>
    public void Reuse(int size)
    {
        if (Items.Length < size)
        {
            Items = new TreeNode<T>[Math.Max(size, Items.Length * 2)];
        }

        Detached = false;
    }
}
