namespace Qv.Game.Organisation;

/// <summary>One member of the organisation tree: its record, the node above it and the nodes directly below.</summary>
public sealed class TreeNode<T>
    where T : class
{
    public TreeNode()
    {
    }

    public TreeNode(T data) => Data = data;

    /// <summary>The member's record, shared with the session state; null only in a new tree's placeholder root.</summary>
    public T Data { get; set; } = null!;

    /// <summary>The node above; null at the top. Not owning.</summary>
    public TreeNode<T>? Parent { get; set; }

    /// <summary>The nodes directly below, in list order (after thinning, in depth-first order of the full tree).</summary>
    public List<TreeNode<T>> Children { get; set; } = [];

    /// <summary>
    /// 1 plus the number of parent links up to a node without parent. A recommendation loop has no such node, so
    /// the walk stops at the first node it meets again: every node of the walk counts once.
    /// </summary>
    public int GetHeight()
    {
        // Plain counting while the walk is short, so the usual few levels allocate nothing; a walk that gets long
        // may be going round a loop, and is counted again with the nodes it has met.
        var height = 1;
        for (var node = Parent; node is not null; node = node.Parent)
        {
            if (height == ShortWalk)
            {
                return HeightWithLoopCheck();
            }

            height++;
        }

        return height;
    }

    private const int ShortWalk = 64;

    private int HeightWithLoopCheck()
    {
        var seen = new HashSet<TreeNode<T>>(ReferenceEqualityComparer.Instance);
        for (var node = this; node is not null && seen.Add(node); node = node.Parent)
        {
        }

        return seen.Count;
    }
}
