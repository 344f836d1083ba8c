namespace Qv.Game.Organisation;

/// <summary>
/// The organisation as a tree rooted at the player, built from a flat list of members that each name their
/// recommender, with its member counts and a thinned form that keeps only the premium members.
/// </summary>
/// <remarks>
/// Links are found through indexes by number, so a build is linear in the number of members: a node's parent is
/// the first node of the list with its recommender's number, and its children are every node that names its
/// number, in list order. The server does not allow recommendation loops, but a list may still hold one (or the
/// same number twice); the thinning visits each node once and skips a node it has met already, so a loop cannot
/// hang it and a member listed under two parents is kept under the first. Every walk is iterative, so a long
/// chain of members cannot overflow the stack.
/// </remarks>
public sealed class Tree<T>(ITreeMembership<T> membership)
    where T : class
{
    private readonly ITreeMembership<T> _membership = membership;
    private readonly Dictionary<int, int> _firstByKey = [];
    private readonly Dictionary<int, (int First, int Last, int Count)> _byParentKey = [];
    private int[] _next = [];

    // The walks' bookkeeping, kept between walks for the same reason; a walk never runs inside another.
    private readonly HashSet<TreeNode<T>> _visited = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<ThinningFrame> _thinning = new();
    private readonly Stack<(TreeNode<T> Node, int Next)> _parenting = new();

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
        Root = null;
        CountPremium = 0;
        CountAll = -1;

        // The indexes are kept from build to build, so a rebuild after every reply allocates little beyond the
        // nodes' own child lists. Nodes that name one recommender are chained in list order through _next.
        _firstByKey.Clear();
        _byParentKey.Clear();
        if (_next.Length < nodes.Count)
        {
            _next = new int[Math.Max(nodes.Count, _next.Length * 2)];
        }

        for (var i = 0; i < nodes.Count; i++)
        {
            var node = nodes[i];
            node.Parent = null;
            if (Root is null && _membership.IsPlayer(node.Data))
            {
                Root = node;
            }

            if (_membership.IsPremium(node.Data))
            {
                CountPremium++;
            }

            CountAll++;
            _firstByKey.TryAdd(_membership.KeyOf(node.Data), i);
            _next[i] = -1;
            var parentKey = _membership.ParentKeyOf(node.Data);
            if (_byParentKey.TryGetValue(parentKey, out var group))
            {
                _next[group.Last] = i;
                _byParentKey[parentKey] = (group.First, i, group.Count + 1);
            }
            else
            {
                _byParentKey[parentKey] = (i, i, 1);
            }
        }

        foreach (var node in nodes)
        {
            node.Parent = _firstByKey.TryGetValue(_membership.ParentKeyOf(node.Data), out var parent) ? nodes[parent] : null;

            // Each node gets a list of its own: thinning replaces lists node by node, and two nodes of one number
            // share their children but not the list.
            if (_byParentKey.TryGetValue(_membership.KeyOf(node.Data), out var group))
            {
                var children = new List<TreeNode<T>>(group.Count);
                for (var child = group.First; child >= 0; child = _next[child])
                {
                    children.Add(nodes[child]);
                }

                node.Children = children;
            }
            else
            {
                node.Children = [];
            }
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
        if (Root is null)
        {
            return;
        }

        // The root counts as met, so a member that names a member below the player as its recommender and is the
        // player's own recommender cannot lead the walk back to the top.
        _visited.Clear();
        _visited.Add(Root);
        Root.Children = Thin(Root.Children);
        PostFilterNodes(Root);
    }

    /// <summary>
    /// The thinning of one list of siblings: each premium node with its own thinned subtree, and in place of each
    /// other node the premium nodes of its subtree. The nodes' own child lists are replaced on the way.
    /// </summary>
    public List<TreeNode<T>> FilterPremiumNodes(List<TreeNode<T>> nodes)
    {
        _visited.Clear();
        return Thin(nodes);
    }

    /// <summary>Sets the parent of every node below <paramref name="node"/> to the node it now hangs under.</summary>
    public void PostFilterNodes(TreeNode<T> node)
    {
        ArgumentNullException.ThrowIfNull(node);
        _visited.Clear();
        _visited.Add(node);
        var stack = _parenting;
        stack.Clear();
        stack.Push((node, 0));
        while (stack.TryPop(out var frame))
        {
            var children = frame.Node.Children;
            if (frame.Next >= children.Count)
            {
                continue;
            }

            var child = children[frame.Next];
            stack.Push((frame.Node, frame.Next + 1));
            if (_visited.Add(child))
            {
                child.Parent = frame.Node;
                stack.Push((child, 0));
            }
        }
    }

    /// <summary>The thinning of one list of siblings, skipping the nodes already in <see cref="_visited"/>.</summary>
    private List<TreeNode<T>> Thin(List<TreeNode<T>> nodes)
    {
        ArgumentNullException.ThrowIfNull(nodes);
        var result = new List<TreeNode<T>>();

        // One frame per list being walked. A dropped node's subtree writes straight into the list its node would
        // have gone to, which keeps depth-first order; a kept node's subtree gets a fresh list that becomes the
        // node's children once the subtree is done.
        var stack = _thinning;
        stack.Clear();
        stack.Push(new ThinningFrame(nodes, 0, result, null));
        while (stack.TryPop(out var frame))
        {
            if (frame.Next >= frame.Source.Count)
            {
                if (frame.Owner is not null)
                {
                    frame.Owner.Children = frame.Target;
                }

                continue;
            }

            var node = frame.Source[frame.Next];
            stack.Push(frame with { Next = frame.Next + 1 });
            if (!_visited.Add(node))
            {
                continue;
            }

            if (_membership.IsPremium(node.Data))
            {
                frame.Target.Add(node);
                stack.Push(new ThinningFrame(node.Children, 0, [], node));
            }
            else
            {
                stack.Push(new ThinningFrame(node.Children, 0, frame.Target, null));
            }
        }

        return result;
    }

    private readonly record struct ThinningFrame(List<TreeNode<T>> Source, int Next, List<TreeNode<T>> Target, TreeNode<T>? Owner);
}
