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
/// nodes of one number read the same range). Thinning finds the kept members in depth-first order, each with the
/// kept member it goes under, and lays them out the same way. Nodes make their own lists only when asked (<see cref="TreeNode{T}.Children"/>), and the arrays are kept
/// and written again on the next build or thinning once no node reads them, so rebuilding the same list, as the
/// full view does at every level, allocates nothing.
///
/// Beside the nodes the tree keeps the same links by list position for the tree as built, and the kept members of
/// the last thinning in depth-first order with the kept member each hangs under. Thinning works over those arrays
/// instead of the nodes, which at 10⁵ members lie scattered far apart in memory, and touches only the members it
/// keeps: a thinned tree thins again in one pass over its kept members in their order, which is its own
/// depth-first order. Once a node's children have been taken out into a list of their own or replaced, the
/// arrays may no longer tell the truth, and thinning walks the nodes themselves until the next build.
///
/// The full view builds its own list again at every level, often right after the premium view thinned it. When the
/// nodes, their numbers and their recommenders are still those of the last build (checked against its tables while
/// the records are read for the counts) and no caller has set a node's parent or record since, only the members
/// whose links the thinnings changed are set back, from the links by position; any other build is a full one.
///
/// A list in which every member comes after its recommender (the player excepted), as members who joined one
/// after another are listed, is thinned without a walk: two passes in list order count each member's premium
/// members below it and give each kept member its place in the depth-first order, so that nothing waits on a
/// node read just before and no branch turns on a premium status.
///
/// The server does not allow recommendation loops, but a list may still hold one (or the same number twice);
/// the thinning meets each node once and skips a node it has met already, so a loop cannot hang it and a member
/// listed under two parents is kept under the first. Every walk is iterative, so a long chain of members cannot
/// overflow the stack.
/// </remarks>
public sealed class Tree<T>(ITreeMembership<T> membership)
    where T : class
{
    // The blocks of the last two builds (a build writes one while the nodes still read the other, so that it need
    // not let go of their links first), the thinned tree's, and one for a block still read by nodes left behind.
    private const int PooledBlocks = 4;

    private readonly ITreeMembership<T> _membership = membership;

    /// <summary>
    /// The session's organisation tree (of <see cref="Models.UserData"/>): the player is the session's user and
    /// premium is judged at the countdown clock's server time (<see cref="OrganisationMembership.OfTheSession"/>).
    /// It holds a placeholder node without data until the first build.
    /// </summary>
    public Tree()
        : this(OrganisationMembership.OfTheSession() as ITreeMembership<T>
            ?? throw new InvalidOperationException("A tree of " + typeof(T).Name + " needs the rules of its members: make it with them."))
    {
    }
    private readonly FirstIndexByKey _firstByKey = new();
    // The build's sort, whose order (the positions in the full tree's block) the walk over positions reads, and
    // the thinning's.
    private readonly GroupSort _buildSort = new();
    private readonly GroupSort _sort = new();
    private readonly List<ChildBlock<T>> _blocks = [];

    // Per position of the list being built: the node's number, the first position of that number, and its
    // parent's position (first the parent's number, until the table is complete).
    private int[] _keys = [];
    private int[] _ownFirst = [];
    private int[] _parentAt = [];

    // The links by position: the nodes as built, each position's children in the full tree (a range of the
    // positions that stand in its block). Whether they or the last thinning's kept members hold now, and the
    // blocks whose ranges they copy.
    private TreeNode<T>[] _byPosition = [];
    private PositionLinks[] _full = [];
    private Links _links;
    private int _builtCount;
    private int _rootPosition;
    private ChildBlock<T>? _fullBlock;
    private ChildBlock<T>? _thinBlock;

    // Each position's premium status, as of the last build or thinning.
    private bool[] _premium = [];

    // Whether every member of the last build stands after its parent in the list, the player excepted; then the
    // thinning of the built tree runs over positions in list order, with each position's premium members below
    // it (itself not included; by rank, when a thinned tree thins again, the group its kept members go to) and
    // its place in the thinning, and the kept members' ranks in list order.
    private bool _parentsFirst;
    private int[] _premiumBelow = [];
    private RankSlot[] _ranks = [];
    private int[] _keptInListOrder = [];

    // The positions whose links the thinnings since the last build changed (the first thinning's kept members:
    // later ones keep some of those), and the count of callers' changes to nodes at that build.
    private int[] _touched = [];
    private int _touchedCount;
    private long _callerChangesAtBuild = -1;

    // The thinning's kept members in the order met (as positions, or as nodes when the nodes are walked), with the
    // group each goes to: 0 for the top list, k for the children of the k-th kept member; how many the last
    // thinning over positions kept. Its walks keep one frame per level.
    private int[] _keptAt = [];
    private int _thinKept;
    private TreeNode<T>[] _kept = [];
    private int[] _keptUnder = [];
    private PositionFrame[] _positionFrames = [];
    private NodeFrame[] _nodeFrames = [];

    private enum Links
    {
        // The arrays tell nothing: no build yet, or a node's children changed behind them.
        Unknown,
        Built,
        Thinned,
    }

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
        else if (TryRestore(CollectionsMarshal.AsSpan(nodes)))
        {
            return;
        }

        var count = nodes.Count;
        Reserve(count);
        var list = CollectionsMarshal.AsSpan(nodes);
        var keys = _keys.AsSpan(0, count);
        var parentAt = _parentAt.AsSpan(0, count);

        // First pass, the only one that reads the records: each node's number, its recommender's and its
        // premium status, the counts and the root. It only reads the nodes; their old links are let go when the
        // new ones are set.
        list.CopyTo(_byPosition);
        var premium = _premium.AsSpan(0, count);
        _rootPosition = _membership.Describe(list, keys, parentAt, premium);
        Root = _rootPosition >= 0 ? list[_rootPosition] : null;
        CountAll = count - 1;
        CountPremium = premium.Count(true);

        _firstByKey.Build(keys, _ownFirst);
        for (var i = 0; i < parentAt.Length; i++)
        {
            parentAt[i] = _firstByKey.Find(parentAt[i]);
        }

        // Second pass: each node's parent, and its children as the range of the nodes whose parent is the first
        // node of its number.
        _buildSort.Sort(parentAt, count);
        var order = _buildSort.Order;
        var block = TakeBlock(order.Length);
        for (var k = 0; k < order.Length; k++)
        {
            block.Put(k, list[order[k]]);
        }

        // With every number listed once, each member hangs under at most one other and a walk down from the
        // player meets each member at most once, unless it comes round to the player again; the walk over
        // positions relies on that. A number listed twice (or a node listed twice) leaves thinning to the nodes.
        var unique = true;
        var parentsFirst = true;
        var start = _buildSort.Start;
        for (var i = 0; i < list.Length; i++)
        {
            var node = list[i];
            var parent = parentAt[i];
            node.LinkParent(parent >= 0 ? list[parent] : null);
            var own = _ownFirst[i];
            unique &= own == i;
            parentsFirst &= parent < i || parent == _rootPosition || i == _rootPosition;
            var links = new PositionLinks(start[own], start[own + 1] - start[own]);
            node.SetChildRange(block, links.Start, links.Count);
            _full[i] = links;
        }

        Nodes = nodes;
        _fullBlock = block;
        _thinBlock = null;
        _builtCount = count;
        _links = unique ? Links.Built : Links.Unknown;
        _parentsFirst = parentsFirst;
        _callerChangesAtBuild = TreeNode<T>.ChangesByCallers;
    }

    /// <summary>
    /// The same list built again, as the full view does at every level: when its nodes, their numbers and their
    /// recommenders are those of the last build and no caller has changed a node's links or record since, every
    /// link is what a build would give, but those the thinnings since have changed, which are set back from the
    /// links by position. The records are read once, as a build reads them (the player, premium at this moment,
    /// the numbers checked). Returns false, having changed no link, when a build is needed.
    /// </summary>
    private bool TryRestore(ReadOnlySpan<TreeNode<T>> list)
    {
        var count = list.Length;
        if (_links == Links.Unknown || !LinksHold() || count != _builtCount || TreeNode<T>.ChangesByCallers != _callerChangesAtBuild)
        {
            return false;
        }

        // Scratch for the numbers as they are now: both arrays are written before they are read by the thinning.
        var keys = _premiumBelow.AsSpan(0, count);
        var parentKeys = _keptInListOrder.AsSpan(0, count);
        var premium = _premium.AsSpan(0, count);
        if (_membership.Describe(list, keys, parentKeys, premium) != _rootPosition)
        {
            return false;
        }

        var built = _byPosition.AsSpan(0, count);
        var builtKeys = _keys.AsSpan(0, count);
        var parentAt = _parentAt.AsSpan(0, count);
        for (var i = 0; i < count; i++)
        {
            if (!ReferenceEquals(list[i], built[i]) || keys[i] != builtKeys[i] || _firstByKey.Find(parentKeys[i]) != parentAt[i])
            {
                return false;
            }
        }

        if (_links == Links.Thinned)
        {
            var block = _fullBlock!;
            var root = _rootPosition;
            foreach (var position in _touched.AsSpan(0, _touchedCount))
            {
                var node = list[position];
                var parent = parentAt[position];
                node.LinkParent(parent >= 0 ? list[parent] : null);
                node.SetChildRange(block, _full[position].Start, _full[position].Count);
            }

            list[root].SetChildRange(block, _full[root].Start, _full[root].Count);
            _thinBlock = null;
            _links = Links.Built;
        }

        Root = list[_rootPosition];
        CountAll = count - 1;
        CountPremium = premium.Count(true);
        return true;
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

        if (LinksHold())
        {
            ThinByPosition(root);
            return;
        }

        // The root counts as met, so a member that names a member below the player as its recommender and is the
        // player's own recommender cannot lead the walk back to the top.
        var mark = new object();
        root.Mark = mark;
        var kept = ThinByNode(new NodeFrame(root, null, 0, 0), mark);
        var block = PlaceKeptNodes(kept, root);
        root.SetChildRange(block, 0, _sort.Start[1]);
        for (var i = 0; i < kept; i++)
        {
            var under = _keptUnder[i];
            _kept[i].LinkParent(under == 0 ? root : _kept[under - 1]);
        }
    }

    /// <summary>
    /// The thinning of one list of siblings: each premium node with its own thinned subtree, and in place of each
    /// other node the premium nodes of its subtree. The nodes' own child lists are replaced on the way.
    /// </summary>
    public List<TreeNode<T>> FilterPremiumNodes(List<TreeNode<T>> nodes)
    {
        ArgumentNullException.ThrowIfNull(nodes);
        var kept = ThinByNode(new NodeFrame(null, nodes, 0, 0), new object());
        var block = PlaceKeptNodes(kept, null);
        var result = new List<TreeNode<T>>(_sort.Start[1]);
        result.AddRange(block.Items.AsSpan(0, _sort.Start[1]));
        return result;
    }

    /// <summary>Sets the parent of every node below <paramref name="node"/> to the node it now hangs under.</summary>
    public void PostFilterNodes(TreeNode<T> node)
    {
        ArgumentNullException.ThrowIfNull(node);
        var mark = new object();
        node.Mark = mark;
        var depth = Push(ref _nodeFrames, 0, new NodeFrame(node, null, 0, 0));
        while (depth > 0)
        {
            ref var frame = ref _nodeFrames[depth - 1];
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
                depth = Push(ref _nodeFrames, depth, new NodeFrame(child, null, 0, 0));
            }
        }
    }

    /// <summary>True while the links by position are those of the nodes reachable from the root.</summary>
    private bool LinksHold() =>
        _links != Links.Unknown && _fullBlock is { Detached: false } && _thinBlock is not { Detached: true };

    /// <summary>
    /// The thinning over the links by position, with the same outcome as walking the nodes: depth-first from the
    /// root, each position met once, each premium one kept under the nearest kept one above it, or the root.
    /// </summary>
    private void ThinByPosition(TreeNode<T> root)
    {
        // Premium is judged now, for every member in list order: reading the records in the order they were
        // made is far quicker than reading them in the walk's order, even for members the walk does not reach.
        _membership.JudgePremium(_byPosition.AsSpan(0, _builtCount), _premium);
        if (_links == Links.Built && _parentsFirst)
        {
            var ranks = RankInListOrder();
            PlaceKeptPositions(root, ranks.Length, ranks);
            return;
        }

        if (_links == Links.Thinned)
        {
            PlaceKeptPositions(root, ThinAgainInOrder(), default);
            return;
        }

        var links = _full;
        var children = _buildSort.Order;
        ref var top = ref links[_rootPosition];
        var kept = 0;
        var depth = Push(ref _positionFrames, 0, new PositionFrame(top.Start, top.Start + top.Count, 0));
        while (depth > 0)
        {
            ref var frame = ref _positionFrames[depth - 1];
            if (frame.Next == frame.End)
            {
                depth--;
                continue;
            }

            var position = children[frame.Next++];
            if (position == _rootPosition)
            {
                continue;
            }

            ref var below = ref links[position];
            var under = frame.Under;
            if (_premium[position])
            {
                _keptAt[kept] = position;
                _keptUnder[kept] = under;
                under = ++kept;
            }

            depth = Push(ref _positionFrames, depth, new PositionFrame(below.Start, below.Start + below.Count, under));
        }

        PlaceKeptPositions(root, kept, default);
    }

    /// <summary>
    /// The walk's outcome without the walk, for a built tree whose members all stand after their parents: the
    /// kept positions with their groups in depth-first order, as the walk leaves them. Returns the kept members'
    /// ranks in that order, listed in list order.
    /// </summary>
    /// <remarks>
    /// A member's rank is the number of kept members before it in the depth-first order: its parent's rank, one
    /// more if the parent is kept, plus the premium members below the siblings listed before it. Going backwards
    /// through the list, every member has its own count complete before it adds it to its parent's; going
    /// forwards, every parent has its rank, and hands out its children's in their order, before they come. A
    /// member is reached when its parent is the player or a reached member; the player, met below, is skipped
    /// as the walk skips it. The premium statuses enter as numbers, never as branches.
    /// </remarks>
    private ReadOnlySpan<int> RankInListOrder()
    {
        var count = _builtCount;
        var root = _rootPosition;
        var parentAt = _parentAt.AsSpan(0, count);
        var premium = MemoryMarshal.AsBytes(_premium.AsSpan(0, count));
        var below = _premiumBelow.AsSpan(0, count);
        below.Clear();
        for (var i = count - 1; i >= 0; i--)
        {
            var parent = parentAt[i];
            if (i != root && parent >= 0 && parent != root)
            {
                below[parent] += below[i] + premium[i];
            }
        }

        var ranks = _ranks.AsSpan(0, count);
        var listed = _keptInListOrder;
        var kept = 0;
        var topNext = 0;
        for (var i = 0; i < count; i++)
        {
            var parent = parentAt[i];
            ref var slot = ref ranks[i];
            var own = premium[i];
            var size = below[i] + own;
            int rank, under;
            if (i == root || parent < 0 || (parent != root && ranks[parent].Rank < 0))
            {
                slot.Rank = -1;
                continue;
            }

            if (parent == root)
            {
                rank = topNext;
                topNext += size;
                under = 0;
            }
            else
            {
                ref var above = ref ranks[parent];
                rank = above.Next;
                above.Next = rank + size;

                // The kept member above is the parent when it is kept, else the parent's own.
                var parentKept = -premium[parent];
                under = ((above.Rank + 1) & parentKept) | (above.Under & ~parentKept);
            }

            slot = new RankSlot(rank, rank + own, under);
            listed[kept] = i;
            kept += own;
        }

        // A member that is not kept may share its rank with a kept one listed before it, so the kept positions
        // are entered by rank only now.
        var keptRanks = listed.AsSpan(0, kept);
        foreach (ref var entry in keptRanks)
        {
            var position = entry;
            ref var slot = ref ranks[position];
            _keptAt[slot.Rank] = position;
            _keptUnder[slot.Rank] = slot.Under;
            entry = slot.Rank;
        }

        return keptRanks;
    }

    /// <summary>
    /// The last thinning's kept members thinned again, in their depth-first order, in which each comes after the
    /// kept member it hangs under: each premium one is kept again, in the group of its nearest kept member above,
    /// now or before. The new ranks never pass the old ones, so the arrays are written over as they are read.
    /// Returns how many are kept.
    /// </summary>
    private int ThinAgainInOrder()
    {
        var premium = MemoryMarshal.AsBytes(_premium.AsSpan(0, _builtCount));
        var keptAt = _keptAt.AsSpan(0, _thinKept);
        var keptUnder = _keptUnder.AsSpan(0, _thinKept);

        // By old rank: the group that the member's kept children now go to.
        var groupBelow = _premiumBelow.AsSpan(0, _thinKept);
        var kept = 0;
        for (var i = 0; i < keptAt.Length; i++)
        {
            var position = keptAt[i];
            var under = keptUnder[i];
            var group = under == 0 ? 0 : groupBelow[under - 1];
            var own = premium[position];
            var keptMask = -own;
            groupBelow[i] = ((kept + 1) & keptMask) | (group & ~keptMask);
            keptAt[kept] = position;
            keptUnder[kept] = group;
            kept += own;
        }

        return kept;
    }

    /// <summary>
    /// Gives the <paramref name="kept"/> kept positions (<see cref="_keptAt"/>, in depth-first order, with their
    /// groups in <see cref="_keptUnder"/>) their thinned children and parents, and the root its top list. The
    /// nodes are written in the order of <paramref name="ranks"/> when given, else in depth-first order.
    /// </summary>
    private void PlaceKeptPositions(TreeNode<T> root, int kept, ReadOnlySpan<int> ranks)
    {
        // The kept nodes and the root let go of their old children as they get the new ones; the block written
        // is one that no node reads, so the walk's input stays intact until then.
        _sort.Sort(_keptUnder.AsSpan(0, kept), kept + 1);
        var block = TakeBlock(kept);
        var order = _sort.Order;
        for (var k = 0; k < order.Length; k++)
        {
            block.Put(k, _byPosition[_keptAt[order[k]]]);
        }

        // The first thinning after a build changes the links of the most members that any thinning before the
        // next build will: those are the ones a build of the same list sets back.
        if (_links == Links.Built)
        {
            if (_touched.Length < kept)
            {
                _touched = new int[Math.Max(kept, _byPosition.Length)];
            }

            _keptAt.AsSpan(0, kept).CopyTo(_touched);
            _touchedCount = kept;
        }

        var start = _sort.Start;
        for (var m = 0; m < kept; m++)
        {
            var i = ranks.IsEmpty ? m : ranks[m];
            var node = _byPosition[_keptAt[i]];
            node.SetChildRange(block, start[i + 1], start[i + 2] - start[i + 1]);
            var under = _keptUnder[i];
            node.LinkParent(under == 0 ? root : _byPosition[_keptAt[under - 1]]);
        }

        root.SetChildRange(block, 0, start[1]);
        _thinBlock = block;
        _thinKept = kept;
        _links = Links.Thinned;
    }

    /// <summary>
    /// Walks the nodes depth-first from <paramref name="top"/>, skipping the nodes already met, and notes each
    /// premium node met with the kept node it goes under (the nearest premium node above it on the walk, or the
    /// top). Returns how many were kept.
    /// </summary>
    private int ThinByNode(NodeFrame top, object mark)
    {
        var kept = 0;
        var depth = Push(ref _nodeFrames, 0, top);
        while (depth > 0)
        {
            ref var frame = ref _nodeFrames[depth - 1];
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
                }

                if (kept == _keptUnder.Length)
                {
                    Array.Resize(ref _keptUnder, _kept.Length);
                }

                _kept[kept] = node;
                _keptUnder[kept] = under;
                under = ++kept;
            }

            depth = Push(ref _nodeFrames, depth, new NodeFrame(node, null, 0, under));
        }

        return kept;
    }

    /// <summary>
    /// Gives the first <paramref name="kept"/> kept nodes their thinned children, and lays out the top list at
    /// the start of the block. The old children of the kept nodes and of <paramref name="top"/> are let go first,
    /// so that the block they were read from may be written again. The links by position no longer hold.
    /// </summary>
    private ChildBlock<T> PlaceKeptNodes(int kept, TreeNode<T>? top)
    {
        _links = Links.Unknown;
        top?.ReleaseChildren();
        var nodes = _kept.AsSpan(0, kept);
        foreach (var node in nodes)
        {
            node.ReleaseChildren();
        }

        _sort.Sort(_keptUnder.AsSpan(0, kept), kept + 1);
        var block = TakeBlock(kept);
        var order = _sort.Order;
        for (var k = 0; k < order.Length; k++)
        {
            block.Put(k, nodes[order[k]]);
        }

        var start = _sort.Start;
        for (var i = 0; i < kept; i++)
        {
            nodes[i].SetChildRange(block, start[i + 1], start[i + 2] - start[i + 1]);
        }

        return block;
    }

    /// <summary>A block of at least <paramref name="size"/> places that no node reads.</summary>
    private ChildBlock<T> TakeBlock(int size)
    {
        foreach (var pooled in _blocks)
        {
            if (pooled.Readers == 0)
            {
                pooled.Reuse(size);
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

    /// <summary>Room in the arrays by position for a list of <paramref name="count"/> nodes.</summary>
    private void Reserve(int count)
    {
        if (_byPosition.Length >= count)
        {
            return;
        }

        var size = Math.Max(count, _byPosition.Length * 2);
        _keys = new int[size];
        _ownFirst = new int[size];
        _parentAt = new int[size];
        _byPosition = new TreeNode<T>[size];
        _full = new PositionLinks[size];
        _premium = new bool[size];
        _keptAt = new int[size];
        _keptUnder = new int[Math.Max(size, _keptUnder.Length)];
        _premiumBelow = new int[size];
        _ranks = new RankSlot[size];
        _keptInListOrder = new int[size];
    }

    /// <summary>
    /// A new list comes with new nodes: the blocks are left to the old nodes, which keep reading their links, and
    /// the tree's arrays let go of them, so that nothing of an earlier list is kept alive by the tree.
    /// </summary>
    private void ForgetNodesOfEarlierLists()
    {
        _blocks.Clear();
        _fullBlock = null;
        _thinBlock = null;
        _links = Links.Unknown;
        Array.Clear(_byPosition);
        Array.Clear(_kept);
        Array.Clear(_nodeFrames);
    }

    private static int Push<TFrame>(ref TFrame[] frames, int depth, TFrame frame)
    {
        if (depth == frames.Length)
        {
            Array.Resize(ref frames, Math.Max(16, depth * 2));
        }

        frames[depth] = frame;
        return depth + 1;
    }

    /// <summary>The children of one position: a range of the positions that stand in its block.</summary>
    private record struct PositionLinks(int Start, int Count);

    /// <summary>One level of a walk over positions: the next child and the end of the children, the kept group below.</summary>
    private record struct PositionFrame(int Next, int End, int Under);

    /// <summary>
    /// A position's place in the thinning over list order: its rank (-1 when not reached), the rank its next child
    /// gets, and the group it goes to (0 for the top list, k for the children of the k-th kept member).
    /// </summary>
    private record struct RankSlot(int Rank, int Next, int Under);

    /// <summary>One level of a walk over nodes: the node or list whose children are walked, the next child, the kept group below.</summary>
    private record struct NodeFrame(TreeNode<T>? Node, List<TreeNode<T>>? List, int Next, int Under);
}
