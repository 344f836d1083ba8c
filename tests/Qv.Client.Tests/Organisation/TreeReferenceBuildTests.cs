using Qv.Game.Models;
using Qv.Game.Organisation;
using static Qv.Client.Tests.Organisation.OrganisationLists;

namespace Qv.Client.Tests.Organisation;

/// <summary>
/// The tree against a plain build of the same records (first match by number for the parent, every node naming
/// the number for the children, recursive thinning that skips a node met before), node by node, on large and
/// awkward lists.
/// </summary>
public sealed class TreeReferenceBuildTests
{
    public static TheoryData<string> Shapes =>
    [
        "bushy", "chain", "chain closed through the player", "loops", "duplicates", "unknown recommenders", "shuffled",
    ];

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Builds_and_thinnings_link_every_node_as_the_plain_build_does(string shape)
    {
        var records = Records(shape);
        var now = Now;
        var tree = new Tree<UserData>(Membership(() => now));
        var actual = records.ConvertAll(record => new TreeNode<UserData>(record));
        var reference = new ReferenceTree(records, () => now);

        tree.InitialiseTreeNodes(actual);
        Assert.Equal((reference.CountAll, reference.CountPremium), (tree.CountAll, tree.CountPremium));
        Assert.Equal(reference.RootIndex, tree.Root is null ? -1 : actual.IndexOf(tree.Root));
        AssertSameLinks(reference.Nodes, actual, "built");

        // The premium view thins twice (two levels drawn), then the full view builds again over the same nodes.
        for (var round = 1; round <= 2; round++)
        {
            reference.FilterPremiumNodes();
            tree.FilterPremiumNodes();
            AssertSameLinks(reference.Nodes, actual, $"thinned {round}");
        }

        // A day later some members' premium time has run out, and the thinned tree thins again.
        now = Now.AddDays(1);
        reference.FilterPremiumNodes();
        tree.FilterPremiumNodes();
        AssertSameLinks(reference.Nodes, actual, "thinned after a day");

        reference.Build();
        tree.InitialiseTreeNodes(tree.Nodes);
        AssertSameLinks(reference.Nodes, actual, "built again");

        // A caller replaces the children of one member and takes out those of another into a list of its own.
        var (changed, taken) = (actual.Count / 3, actual.Count / 2);
        foreach (var nodes in new[] { reference.Nodes, actual })
        {
            nodes[changed].Children = [nodes[^1], nodes[taken]];
            nodes[taken].Children.Reverse();
        }

        reference.FilterPremiumNodes();
        tree.FilterPremiumNodes();
        AssertSameLinks(reference.Nodes, actual, "thinned after the caller's changes");
        Assert.Equal(Links(reference.Nodes, node => node.Children), Links(actual, node => node.Children));
    }

    [Fact]
    public void Nodes_left_behind_keep_their_links_while_the_tree_builds_and_thins_other_lists()
    {
        var records = Records("loops");
        var tree = new Tree<UserData>(Membership());
        var first = records.ConvertAll(record => new TreeNode<UserData>(record));
        tree.InitialiseTreeNodes(first);
        tree.FilterPremiumNodes();
        var expected = new ReferenceTree(records);
        expected.FilterPremiumNodes();

        // A later reply's list, built and thinned as the view does, while the session still holds the old nodes.
        var second = records.ConvertAll(record => new TreeNode<UserData>(record));
        for (var round = 0; round < 3; round++)
        {
            tree.InitialiseTreeNodes(second);
            tree.FilterPremiumNodes();
            tree.FilterPremiumNodes();
        }

        AssertSameLinks(expected.Nodes, first, "left behind by a new list");

        // A node taken out of the tree's own list keeps its links across builds of the rest.
        var taken = second[10];
        var takenChildren = Enumerable.Range(0, taken.ChildCount).Select(taken.ChildAt).ToList();
        var takenParent = taken.Parent;
        second.RemoveAt(10);
        tree.InitialiseTreeNodes(second);
        tree.FilterPremiumNodes();
        tree.InitialiseTreeNodes(second);
        Assert.Same(takenParent, taken.Parent);
        Assert.Equal(takenChildren, taken.Children);
    }

    /// <summary>
    /// The full view builds its own list again after the premium view thinned it: whatever changed in between,
    /// the links, the root and the counts are those of a fresh tree building the same list, whether the build
    /// sets back only what the thinnings changed or has to build anew.
    /// </summary>
    [Theory]
    [InlineData("bushy", "nothing")]
    [InlineData("chain", "nothing")]
    [InlineData("shuffled", "nothing")]
    [InlineData("bushy", "a day later")]
    [InlineData("bushy", "a recommender changed")]
    [InlineData("bushy", "a number changed")]
    [InlineData("bushy", "a node replaced in the list")]
    [InlineData("bushy", "a parent set by a caller")]
    [InlineData("bushy", "the player's own recommender listed")]
    public void The_same_list_built_again_after_thinning_links_as_a_fresh_build(string shape, string change)
    {
        var records = Records(shape);
        var now = Now;
        var tree = new Tree<UserData>(Membership(() => now));
        var nodes = records.ConvertAll(record => new TreeNode<UserData>(record));
        tree.InitialiseTreeNodes(nodes);
        tree.FilterPremiumNodes();
        now = now.AddHours(12);
        tree.FilterPremiumNodes();
        var member = nodes.Count / 2;
        switch (change)
        {
            case "a day later":
                now = now.AddDays(1);
                break;
            case "a recommender changed":
                nodes[member].Data.recommendedUserId = nodes[3].Data.userId;
                break;
            case "a number changed":
                nodes[member].Data.userId = 1_000_000;
                break;
            case "a node replaced in the list":
                nodes[member] = new TreeNode<UserData>(nodes[member].Data);
                break;
            case "a parent set by a caller":
                nodes[member].Parent = null;
                break;
            case "the player's own recommender listed":
                nodes.Find(node => node.Data.userId == PlayerId)!.Data.recommendedUserId = nodes[3].Data.userId;
                break;
        }

        tree.InitialiseTreeNodes(tree.Nodes);
        var fresh = new Tree<UserData>(Membership(() => now));
        var freshNodes = records.ConvertAll(record => new TreeNode<UserData>(record));
        fresh.InitialiseTreeNodes(freshNodes);
        AssertSameLinks(freshNodes, nodes, change);
        Assert.Equal((fresh.CountAll, fresh.CountPremium, freshNodes.IndexOf(fresh.Root!)), (tree.CountAll, tree.CountPremium, nodes.IndexOf(tree.Root!)));

        // And the premium view thins it again as it thins the fresh tree.
        tree.FilterPremiumNodes();
        fresh.FilterPremiumNodes();
        AssertSameLinks(freshNodes, nodes, change + ", thinned");
    }

    private static void AssertSameLinks(List<TreeNode<UserData>> expected, List<TreeNode<UserData>> actual, string stage)
    {
        var want = Links(expected, Walked);
        var got = Links(actual, Walked);
        Assert.Equal(want.Count, got.Count);
        for (var i = 0; i < want.Count; i++)
        {
            Assert.True(want[i] == got[i], $"{stage}: node {i} ({expected[i].Data.userId}) is {got[i]}, expected {want[i]}");
        }
    }

    /// <summary>The children as a walk reads them, without asking the node for its list.</summary>
    private static IEnumerable<TreeNode<UserData>> Walked(TreeNode<UserData> node) =>
        Enumerable.Range(0, node.ChildCount).Select(node.ChildAt);

    /// <summary>Each node's parent and children as positions in the list (-2 for a node not in it).</summary>
    private static List<string> Links(List<TreeNode<UserData>> nodes, Func<TreeNode<UserData>, IEnumerable<TreeNode<UserData>>> children)
    {
        var position = new Dictionary<TreeNode<UserData>, int>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < nodes.Count; i++)
        {
            position.TryAdd(nodes[i], i);
        }

        int At(TreeNode<UserData>? node) => node is null ? -1 : position.GetValueOrDefault(node, -2);
        return nodes.ConvertAll(node => At(node.Parent) + " <- " + string.Join(' ', children(node).Select(At)));
    }

    private static List<UserData> Records(string shape)
    {
        var random = new Random(shape.Length * 7919);
        var records = new List<UserData>();
        var player = Member(PlayerId, 0);
        switch (shape)
        {
            case "bushy":
                for (var id = 2; id <= 100_001; id++)
                {
                    records.Add(Member(id, random.Next(1, id), random.Next(4) == 0));
                }

                break;
            case "chain":
            case "chain closed through the player":
                for (var id = 2; id <= 100_001; id++)
                {
                    records.Add(Member(id, id - 1, random.Next(3) == 0));
                }

                player = Member(PlayerId, shape == "chain" ? 0 : 100_001);
                break;
            case "loops":
                // Members who name themselves, a later member or an earlier one; the player names a member.
                for (var id = 2; id <= 3_001; id++)
                {
                    var recommender = random.Next(3) switch { 0 => id, 1 => random.Next(1, 3_002), _ => random.Next(1, id) };
                    records.Add(Member(id, recommender, random.Next(2) == 0));
                }

                player = Member(PlayerId, random.Next(2, 3_002));
                break;
            case "duplicates":
                // Numbers listed up to several times, the player's among them.
                for (var i = 0; i < 3_000; i++)
                {
                    records.Add(i == 1_500 ? Member(PlayerId, 0) : Member(random.Next(2, 600), random.Next(1, 600), random.Next(3) == 0));
                }

                break;
            case "unknown recommenders":
                // Recommenders missing from the list, 0 among them, and one member who has the number 0.
                for (var id = 2; id <= 5_001; id++)
                {
                    var recommender = random.Next(4) switch { 0 => 1_000_000 + id, 1 => 0, _ => random.Next(1, id) };
                    records.Add(Member(id, recommender, random.Next(4) == 0));
                }

                records.Insert(2_500, Member(0, 1_000_000 + 7, premium: true));
                break;
            case "shuffled":
                // A bushy organisation in an order in which recommenders often come after their members.
                for (var id = 2; id <= 20_001; id++)
                {
                    records.Add(Member(id, random.Next(1, id), random.Next(4) == 0));
                }

                random.Shuffle(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(records));
                break;
        }

        records.Add(player);

        // Premium times that run out one, two or three days from now.
        foreach (var record in records.Where(record => record.PremiumUntil > Now))
        {
            record.PremiumUntil = Now.AddDays(1 + (record.userId & 0x7fffffff) % 3);
        }

        return records;
    }

    /// <summary>
    /// The plain build, with lists for every node and a recursive thinning, run on a thread with room for a
    /// recursion as deep as the chain.
    /// </summary>
    private sealed class ReferenceTree
    {
        private readonly List<UserData> _records;
        private readonly Func<DateTime> _now;

        public ReferenceTree(List<UserData> records, Func<DateTime>? now = null)
        {
            _records = records;
            _now = now ?? (() => Now);
            Nodes = records.ConvertAll(record => new TreeNode<UserData>(record));
            Build();
        }

        public List<TreeNode<UserData>> Nodes { get; }

        public int RootIndex => Nodes.FindIndex(node => node.Data.userId == PlayerId);

        public int CountAll => Nodes.Count - 1;

        public int CountPremium => _records.Count(record => IsPremium(record));

        public void Build()
        {
            var first = new Dictionary<int, TreeNode<UserData>>();
            var named = new Dictionary<int, List<TreeNode<UserData>>>();
            foreach (var node in Nodes)
            {
                first.TryAdd(node.Data.userId, node);
                if (!named.TryGetValue(node.Data.recommendedUserId, out var members))
                {
                    named[node.Data.recommendedUserId] = members = [];
                }

                members.Add(node);
            }

            foreach (var node in Nodes)
            {
                node.Parent = first.GetValueOrDefault(node.Data.recommendedUserId);
                node.Children = named.TryGetValue(node.Data.userId, out var members) ? [.. members] : [];
            }
        }

        public void FilterPremiumNodes() => OnDeepStack(() =>
        {
            var root = Nodes[RootIndex];
            var met = new HashSet<TreeNode<UserData>>(ReferenceEqualityComparer.Instance) { root };
            root.Children = Thin(root.Children, met);
            met = new HashSet<TreeNode<UserData>>(ReferenceEqualityComparer.Instance) { root };
            SetParents(root, met);
        });

        private List<TreeNode<UserData>> Thin(List<TreeNode<UserData>> nodes, HashSet<TreeNode<UserData>> met)
        {
            var result = new List<TreeNode<UserData>>();
            foreach (var node in nodes)
            {
                if (!met.Add(node))
                {
                    continue;
                }

                var kept = Thin(node.Children, met);
                if (IsPremium(node.Data))
                {
                    result.Add(node);
                    node.Children = kept;
                }
                else
                {
                    result.AddRange(kept);
                }
            }

            return result;
        }

        private static void SetParents(TreeNode<UserData> node, HashSet<TreeNode<UserData>> met)
        {
            foreach (var child in node.Children)
            {
                if (met.Add(child))
                {
                    child.Parent = node;
                    SetParents(child, met);
                }
            }
        }

        private bool IsPremium(UserData record) => record.PremiumUntil > _now() && record.userId != PlayerId;

        private static void OnDeepStack(Action action)
        {
            Exception? failure = null;
            var thread = new Thread(
                () =>
                {
                    try
                    {
                        action();
                    }
                    catch (Exception exception)
                    {
                        failure = exception;
                    }
                },
                maxStackSize: 512 * 1024 * 1024);
            thread.Start();
            thread.Join();
            if (failure is not null)
            {
                throw new InvalidOperationException("The reference thinning failed.", failure);
            }
        }
    }
}
