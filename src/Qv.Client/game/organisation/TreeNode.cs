namespace Qv.Game.Organisation;

/// <summary>One member of the organisation tree: its record, the node above it and the nodes directly below.</summary>
/// <remarks>
/// A build gives a node its children as a range of one array shared by the whole tree, and a node makes its own
/// <see cref="Children"/> list from that range only when the list is asked for: a tree of 10⁵ members makes lists
/// only for the few levels that are shown. The shared arrays are never written while any node still reads a
/// range of them, so a node taken from an earlier build keeps the links it had.
/// </remarks>
public sealed class TreeNode<T>
    where T : class
{
    private List<TreeNode<T>>? _children;
    private TreeNode<T>? _parent;
    private T _data = null!;
    private static long s_changesByCallers;
    private ChildBlock<T>? _block;
    private int _start;
    private int _count;

    public TreeNode()
    {
    }

    public TreeNode(T data) => _data = data;

    /// <summary>The member's record, shared with the session state; null only in a new tree's placeholder root.</summary>
    public T Data
    {
        get => _data;
        set
        {
            _data = value;
            Interlocked.Increment(ref s_changesByCallers);
        }
    }

    /// <summary>The node above; null at the top. Not owning.</summary>
    public TreeNode<T>? Parent
    {
        get => _parent;
        set
        {
            _parent = value;
            Interlocked.Increment(ref s_changesByCallers);
        }
    }

    /// <summary>
    /// Grows each time any caller but the tree sets a node's <see cref="Parent"/> or <see cref="Data"/>: a tree
    /// that finds it unchanged knows that its nodes' links and records are the ones it left.
    /// </summary>
    internal static long ChangesByCallers => Interlocked.Read(ref s_changesByCallers);

    /// <summary>The tree's own setting of <see cref="Parent"/>.</summary>
    internal void LinkParent(TreeNode<T>? parent) => _parent = parent;

    /// <summary>The nodes directly below, in list order (after thinning, in depth-first order of the full tree).</summary>
    public List<TreeNode<T>> Children
    {
        get => _children ??= TakeChildrenFromBlock();
        set
        {
            if (_block is { } block)
            {
                block.Detached = true;
            }

            ReleaseChildren();
            _children = value;
        }
    }

    /// <summary>How many nodes are directly below, without making the <see cref="Children"/> list.</summary>
    public int ChildCount => _children?.Count ?? _count;

    /// <summary>The child at <paramref name="index"/>, without making the <see cref="Children"/> list.</summary>
    public TreeNode<T> ChildAt(int index) =>
        _children is { } children ? children[index]
        : (uint)index < (uint)_count ? _block!.Items[_start + index]
        : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The stamp of the last walk that met this node; a walk meets each node once.</summary>
    internal object? Mark { get; set; }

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

    /// <summary>Makes the children the <paramref name="count"/> nodes of <paramref name="block"/> from <paramref name="start"/>.</summary>
    internal void SetChildRange(ChildBlock<T> block, int start, int count)
    {
        ReleaseChildren();
        _block = block;
        block.Readers++;
        _start = start;
        _count = count;
    }

    /// <summary>Forgets the children, so that the array they were read from may be written again.</summary>
    internal void ReleaseChildren()
    {
        if (_block is { } block)
        {
            block.Readers--;
            _block = null;
        }

        _children = null;
        _count = 0;
    }

    private List<TreeNode<T>> TakeChildrenFromBlock()
    {
        var children = new List<TreeNode<T>>(_count);
        if (_block is { } block)
        {
            children.AddRange(block.Items.AsSpan(_start, _count));
            block.Readers--;
            block.Detached = true;
            _block = null;
        }

        _count = 0;
        return children;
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
