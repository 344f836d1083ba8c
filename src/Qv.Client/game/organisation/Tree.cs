using System.Runtime.InteropServices;

namespace Qv.Game.Organisation;

/// <summary>
/// The organisation as a tree rooted at the player, built from a flat list of members that each name their
/// recommender, with its member counts and a thinned form that keeps only the premium members.
/// </summary>
/// <remarks>
/// A build is a few passes over plain arrays: a table gives each number its first position in the list, a node's
/// parent is the first node with its recommender's number, and a counting sort by parent lays every node's
/// children side by side in one shared array, in list order, so that a node's children are a range of it (two
/// nodes of one number read the same range). Thinning walks the tree once and lays out the kept members the same
/// way. Nodes make their own lists only when asked (<see cref="TreeNode{T}.Children"/>), and the arrays are kept
/// and written again on the next build or thinning once no node reads them, so rebuilding the same list, as the
/// full view does at every level, allocates nothing.
///
/// The server does not allow recommendation loops, but a list may still hold one (or the same number twice);
/// the thinning meets each node once and skips a node it has met already, so a loop cannot hang it and a member
/// listed under two parents is kept under the first. Every walk is iterative, so a long chain of members cannot
/// overflow the stack.
/// </remarks>
public sealed class Tree<T>(ITreeMembership<T> membership)
    where T : class
{
    // The full tree's block and the thinned tree's, and one spare for a block still read by nodes left behind.
    private const int PooledBlocks = 3;

    private readonly ITreeMembership<T> _membership = membership;
    private readonly FirstIndexByKey _firstByKey = new();
    private readonly List<ChildBlock<T>> _blocks = [];

    // Per position of the list being built: the first position of the node's own number, and its parent's
    // position (first the parent's number, until the table is complete).
    private int[] _ownFirst = [];
    private int[] _parentAt = [];

    // Per group of a counting sort: where the group starts in its block; one more entry holds the total.
    private int[] _groupStart = [];

    // The thinning's kept members in the order met, with the group each goes to: 0 for the top list, k for the
    // children of the k-th kept member. Its walk keeps one frame per level.
    private TreeNode<T>[] _kept = [];
    private int[] _keptUnder = [];
    private WalkFrame[] _frames = [];

    /// <summary>The player's node; a placeholder without data in a new tree, null when the last list held no player.</summary>
    public TreeNode<T>? Root { get; private set; } = new();

    /// <summary>Every node, in the order handed to <see cref="InitialiseTreeNodes"/>; the tree owns them.</summary>
    public List<TreeNode<T>> Nodes { get; private set; } = [];

    /// <summary>Members in the list less one for the player (-1 for an empty list); thinning leaves it.</summary>
    public int CountAll { get; private set; }

    /// <summary>Premium members in the list, the player never counted; thinning leaves it.</summary>
    public int CountPremium { get; private set; }

    /// <summary>Builds every link anew over <paramref name="nodes"/> and takes the list itself over as <see cref="Nodes"/>.</summary>
    public void InitialiseTreeNodes(List<TreeNode<T>> nodes)
    {
        ArgumentNullException.ThrowIfNull(nodes);
        if (!ReferenceEquals(nodes, Nodes))
        {
            ForgetNodesOfEarlierLists();
        }

        var count = nodes.Count;
        if (_ownFirst.Length < count)
        {
            _ownFirst = new int[Math.Max(count, _ownFirst.Length * 2)];
            _parentAt = new int[_ownFirst.Length];
        }

        Root = null;
        CountPremium = 0;
        CountAll = -1;
        _firstByKey.Reset(count);
        var list = CollectionsMarshal.AsSpan(nodes);

        // First pass: the counts, the root, each number's first position; the nodes' old links are let go.
        for (var i = 0; i < list.Length; i++)
        {
            var node = list[i];
            node.ReleaseChildren();
            var data = node.Data;
            if (Root is null && _membership.IsPlayer(data))
            {
                Root = node;
            }

            if (_membership.IsPremium(data))
            {
                CountPremium++;
            }

            CountAll++;
            _ownFirst[i] = _firstByKey.Add(_membership.KeyOf(data), i);
            _parentAt[i] = _membership.ParentKeyOf(data);
        }

        var linked = 0;
        var parentAt = _parentAt.AsSpan(0, count);
        for (var i = 0; i < parentAt.Length; i++)
        {
            parentAt[i] = _firstByKey.Find(parentAt[i]);
            if (parentAt[i] >= 0)
            {
                linked++;
            }
        }

        // Second pass: each node's parent, and its children as the range of the nodes whose parent is the first
        // node of its number.
        var block = TakeBlock(linked);
        Group(list, parentAt, count, block.Items);
        for (var i = 0; i < list.Length; i++)
        {
            var node = list[i];
            var parent = parentAt[i];
            node.Parent = parent >= 0 ? list[parent] : null;
            var own = _ownFirst[i];
            node.SetChildRange(block, _groupStart[own], _groupStart[own + 1] - _groupStart[own]);
        }

        Nodes = nodes;
    }

    /// <summary>
    /// Thins the tree below <see cref="Root"/> in place to its premium members: each hangs under its nearest
    /// premium ancestor, or under the root, in depth-first order of the full tree. Thinning a thinned tree again
    /// changes nothing while no member's premium time runs out.
    /// </summary>
    public void FilterPremiumNodes()
    {
        if (Root is not { } root)
        {
            return;
        }

        // The root counts as met, so a member that names a member below the player as its recommender and is the
        // player's own recommender cannot lead the walk back to the top.
        var mark = new object();
        root.Mark = mark;
        var kept = Thin(new WalkFrame(root, null, 0, 0), mark);
        var block = PlaceKept(kept, root);
        root.SetChildRange(block, 0, _groupStart[1]);

        // Each kept member's new parent is known from the walk: the same links as walking the thinned tree down
        // from the root would set.
        for (var i = 0; i < kept; i++)
        {
            var under = _keptUnder[i];
            _kept[i].Parent = under == 0 ? root : _kept[under - 1];
        }
    }

    /// <summary>
    /// The thinning of one list of siblings: each premium node with its own thinned subtree, and in place of each
    /// other node the premium nodes of its subtree. The nodes' own child lists are replaced on the way.
    /// </summary>
    public List<TreeNode<T>> FilterPremiumNodes(List<TreeNode<T>> nodes)
    {
        ArgumentNullException.ThrowIfNull(nodes);
        var kept = Thin(new WalkFrame(null, nodes, 0, 0), new object());
        var block = PlaceKept(kept, null);
        var result = new List<TreeNode<T>>(_groupStart[1]);
        result.AddRange(block.Items.AsSpan(0, _groupStart[1]));
        return result;
    }

    /// <summary>Sets the parent of every node below <paramref name="node"/> to the node it now hangs under.</summary>
    public void PostFilterNodes(TreeNode<T> node)
    {
        ArgumentNullException.ThrowIfNull(node);
        var mark = new object();
        node.Mark = mark;
        var depth = Push(0, new WalkFrame(node, null, 0, 0));
        while (depth > 0)
        {
            ref var frame = ref _frames[depth - 1];
            var parent = frame.Node!;
            if (frame.Next >= parent.ChildCount)
            {
                depth--;
                continue;
            }

            var child = parent.ChildAt(frame.Next++);
            if (!ReferenceEquals(child.Mark, mark))
            {
                child.Mark = mark;
                child.Parent = parent;
                depth = Push(depth, new WalkFrame(child, null, 0, 0));
            }
        }
    }

    /// <summary>
    /// Walks depth-first from <paramref name="top"/>, skipping the nodes already met, and notes each premium
    /// node met with the kept node it goes under (the nearest premium node above it on the walk, or the top).
    /// Returns how many were kept.
    /// </summary>
    private int Thin(WalkFrame top, object mark)
    {
        var kept = 0;
        var depth = Push(0, top);
        while (depth > 0)
        {
            ref var frame = ref _frames[depth - 1];
            var count = frame.Node?.ChildCount ?? frame.List!.Count;
            if (frame.Next >= count)
            {
                depth--;
                continue;
            }

            var node = frame.Node is { } parent ? parent.ChildAt(frame.Next) : frame.List![frame.Next];
            frame.Next++;
            if (ReferenceEquals(node.Mark, mark))
            {
                continue;
            }

            node.Mark = mark;
            var under = frame.Under;
            if (_membership.IsPremium(node.Data))
            {
                if (kept == _kept.Length)
                {
                    Array.Resize(ref _kept, Math.Max(16, kept * 2));
                    Array.Resize(ref _keptUnder, _kept.Length);
                }

                _kept[kept] = node;
                _keptUnder[kept] = under;
                under = ++kept;
            }

            depth = Push(depth, new WalkFrame(node, null, 0, under));
        }

        return kept;
    }

    /// <summary>
    /// Gives the first <paramref name="kept"/> kept nodes their thinned children, and lays out the top list at
    /// the start of the block. The old children of the kept nodes and of <paramref name="top"/> are let go first,
    /// so that the block they were read from may be written again.
    /// </summary>
    private ChildBlock<T> PlaceKept(int kept, TreeNode<T>? top)
    {
        top?.ReleaseChildren();
        var nodes = _kept.AsSpan(0, kept);
        foreach (var node in nodes)
        {
            node.ReleaseChildren();
        }

        var block = TakeBlock(kept);
        Group(nodes, _keptUnder.AsSpan(0, kept), kept + 1, block.Items);
        for (var i = 0; i < kept; i++)
        {
            nodes[i].SetChildRange(block, _groupStart[i + 1], _groupStart[i + 2] - _groupStart[i + 1]);
        }

        return block;
    }

    /// <summary>
    /// A stable counting sort: puts each item of a group (0 to <paramref name="groups"/> - 1; none when negative)
    /// into <paramref name="into"/>, groups in order and each group in item order. Afterwards group g stands
    /// from <c>_groupStart[g]</c> up to <c>_groupStart[g + 1]</c>.
    /// </summary>
    private void Group(ReadOnlySpan<TreeNode<T>> items, ReadOnlySpan<int> groupOf, int groups, TreeNode<T>[] into)
    {
        if (_groupStart.Length <= groups)
        {
            _groupStart = new int[Math.Max(groups + 1, _groupStart.Length * 2)];
        }

        var start = _groupStart.AsSpan(0, groups + 1);
        start.Clear();
        foreach (var group in groupOf)
        {
            if (group >= 0)
            {
                start[group]++;
            }
        }

        // Each group's end, then filled from the back, which leaves each entry at its group's start.
        var total = 0;
        for (var group = 0; group < groups; group++)
        {
            total += start[group];
            start[group] = total;
        }

        start[groups] = total;
        for (var i = items.Length - 1; i >= 0; i--)
        {
            var group = groupOf[i];
            if (group >= 0)
            {
                into[--start[group]] = items[i];
            }
        }
    }

    /// <summary>A block of at least <paramref name="size"/> places that no node reads.</summary>
    private ChildBlock<T> TakeBlock(int size)
    {
        foreach (var pooled in _blocks)
        {
            if (pooled.Readers == 0)
            {
                pooled.Reserve(size);
                return pooled;
            }
        }

        // Every pooled block is still read, by nodes that a caller took out of the list: those keep their block.
        var block = new ChildBlock<T>(size);
        if (_blocks.Count == PooledBlocks)
        {
            _blocks.RemoveAt(0);
        }

        _blocks.Add(block);
        return block;
    }

    /// <summary>
    /// A new list comes with new nodes: the blocks are left to the old nodes, which keep reading their links, and
    /// the walks' arrays let go of them, so that nothing of an earlier list is kept alive by the tree.
    /// </summary>
    private void ForgetNodesOfEarlierLists()
    {
        _blocks.Clear();
        Array.Clear(_kept);
        Array.Clear(_frames);
    }

    private int Push(int depth, WalkFrame frame)
    {
        if (depth == _frames.Length)
        {
            Array.Resize(ref _frames, Math.Max(16, depth * 2));
        }

        _frames[depth] = frame;
        return depth + 1;
    }

    /// <summary>One level of a walk: the node or list whose children are walked, the next child, the kept group below.</summary>
    private record struct WalkFrame(TreeNode<T>? Node, List<TreeNode<T>>? List, int Next, int Under);
}
