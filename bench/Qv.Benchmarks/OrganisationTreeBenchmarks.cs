using BenchmarkDotNet.Attributes;
using Qv.Game.Models;
using Qv.Game.Organisation;

namespace Qv.Benchmarks;

/// <summary>
/// A rebuild and a thinning of the organisation tree at 10⁴, 3·10⁴ and 10⁵ members: time per member stays flat when
/// the build is linear. Two shapes: a bushy tree (each member recommended by one of the earlier ones) and one chain.
/// The same list is built again each time, as the full view does at every level (it sets back only what the last
/// thinning changed when nothing else has); a reply's new list is built in full (<see cref="RebuildNewListAndThin"/>:
/// two lists of nodes over the same records, taken in turn). The thinned top level is counted as the view reads
/// it, without taking the root's children out into a list (which leaves the links to the caller, so that the
/// next build of the same list has to build anew).
/// </summary>
[MemoryDiagnoser]
public class OrganisationTreeBenchmarks
{
    private static readonly DateTime Now = new(2026, 5, 1);

    private Tree<UserData> _tree = null!;
    private List<TreeNode<UserData>> _nodes = [];
    private List<TreeNode<UserData>> _otherNodes = [];
    private bool _other;

    [Params(10_000, 30_000, 100_000)]
    public int Members { get; set; }

    [Params(false, true)]
    public bool Chain { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var player = new UserData { userId = 1 };
        var random = new Random(12);
        _nodes = new List<TreeNode<UserData>>(Members + 1);
        for (var id = 2; id <= Members + 1; id++)
        {
            var recommender = Chain ? id - 1 : random.Next(1, id);
            var premium = random.Next(4) == 0;
            _nodes.Add(new TreeNode<UserData>(new UserData
            {
                userId = id,
                recommendedUserId = recommender,
                PremiumUntil = premium ? Now.AddDays(1) : Now.AddDays(-1),
            }));
        }

        _nodes.Add(new TreeNode<UserData>(player));
        _otherNodes = _nodes.ConvertAll(node => new TreeNode<UserData>(node.Data));
        _tree = new Tree<UserData>(new OrganisationMembership(() => Now, () => player));
    }

    /// <summary>The least a rebuild can do: every member of the same list put in a dictionary by number.</summary>
    [Benchmark(Baseline = true)]
    public int DictionaryOfMembers()
    {
        var byId = new Dictionary<int, TreeNode<UserData>>(_nodes.Count);
        foreach (var node in _nodes)
        {
            byId[node.Data.userId] = node;
        }

        return byId.Count;
    }

    [Benchmark]
    public int Rebuild()
    {
        _tree.InitialiseTreeNodes(_nodes);
        return _tree.CountAll;
    }

    [Benchmark]
    public int RebuildAndThin()
    {
        _tree.InitialiseTreeNodes(_nodes);
        _tree.FilterPremiumNodes();
        return _tree.Root!.ChildCount;
    }

    /// <summary>A reply's new list, built and thinned, as the premium view does after every reply.</summary>
    [Benchmark]
    public int RebuildNewListAndThin()
    {
        _other = !_other;
        _tree.InitialiseTreeNodes(_other ? _otherNodes : _nodes);
        _tree.FilterPremiumNodes();
        return _tree.Root!.ChildCount;
    }
}
