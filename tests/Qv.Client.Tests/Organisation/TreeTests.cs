using Qv.Game.Models;
using Qv.Game.Organisation;
using static Qv.Client.Tests.Organisation.OrganisationLists;

namespace Qv.Client.Tests.Organisation;

public sealed class TreeTests
{
    private const string Example = "2/1 3/2* 4/1 5/3*";

    [Fact]
    public void The_example_builds_counts_and_thins_as_described()
    {
        var tree = Build(Example);

        var root = tree.Root!;
        Assert.Same(tree.Node(PlayerId), root);
        Assert.Equal("1(2(3(5)) 4)", root.Shape());
        Assert.Equal(4, tree.CountAll);
        Assert.Equal(2, tree.CountPremium);
        Assert.Equal(4, tree.Node(5).GetHeight());
        Assert.Null(root.Parent);

        tree.FilterPremiumNodes();

        Assert.Equal("1(3(5))", root.Shape());
        Assert.Same(root, tree.Node(3).Parent);
        Assert.Equal(2, tree.Node(3).GetHeight());
        Assert.Equal(3, tree.Node(5).GetHeight());
        Assert.Equal((4, 2), (tree.CountAll, tree.CountPremium));

        // The full tree comes back only from a new build over the same nodes.
        tree.InitialiseTreeNodes(tree.Nodes);
        Assert.Same(root, tree.Root);
        Assert.Equal("1(2(3(5)) 4)", root.Shape());
    }

    [Theory]
    [InlineData("", "1", "1", 0, 0)]
    [InlineData("2/1 3/1", "1(2 3)", "1", 2, 0)]
    // A member whose recommender is not listed is counted but hangs nowhere.
    [InlineData("2/1 3/9* 4/3", "1(2)", "1", 3, 1)]
    // Two premium children of a dropped member keep their order and come before its later siblings.
    [InlineData("2/1 3/2* 4/2* 5/1* 6/3", "1(2(3(6) 4) 5)", "1(3 4 5)", 5, 3)]
    // Two nodes of one number: their members hang under the first and appear below both.
    [InlineData("2/1 2/1 3/2", "1(2(3) 2(^3))", "1", 3, 0)]
    [InlineData("2/1* 2/1* 3/2*", "1(2(3) 2(^3))", "1(2(3) 2)", 3, 3)]
    public void Lists_build_and_thin_to_their_shapes(string members, string full, string thinned, int all, int premium)
    {
        var tree = Build(members);
        var root = tree.Root!;

        Assert.Equal(full, root.Shape());
        Assert.Equal((all, premium), (tree.CountAll, tree.CountPremium));
        tree.FilterPremiumNodes();
        Assert.Equal(thinned, root.Shape());
        Assert.Equal((all, premium), (tree.CountAll, tree.CountPremium));
    }

    [Fact]
    public void A_parent_is_the_first_node_of_its_number()
    {
        var tree = Build("2/1 2/1 3/2");

        Assert.Same(tree.Nodes[0], tree.Node(3).Parent);
        Assert.Contains(tree.Node(3), tree.Nodes[1].Children);
    }

    [Fact]
    public void The_players_recommender_in_the_list_is_the_roots_parent()
    {
        var tree = Build("7/0 1/7 2/1");

        Assert.Same(tree.Node(7), tree.Root!.Parent);
        Assert.Equal(2, tree.Root.GetHeight());
        Assert.Equal(3, tree.Node(2).GetHeight());
        Assert.Equal(2, tree.CountAll);
    }

    [Fact]
    public void Premium_ends_at_the_server_time_itself_and_is_read_when_thinning()
    {
        var now = Now.AddDays(3).AddTicks(-1);
        var tree = Build("2/1* 3/2*", () => now);
        var root = tree.Root!;
        Assert.Equal(2, tree.CountPremium);
        tree.FilterPremiumNodes();
        Assert.Equal("1(2(3))", root.Shape());

        // Thinning again changes nothing while no one's premium time runs out; once it has run out, exactly at
        // the time itself, the members drop out.
        tree.FilterPremiumNodes();
        Assert.Equal("1(2(3))", root.Shape());
        now = Now.AddDays(3);
        tree.FilterPremiumNodes();
        Assert.Equal("1", root.Shape());
        Assert.Equal(2, tree.CountPremium);
        tree.InitialiseTreeNodes(tree.Nodes);
        Assert.Equal(0, tree.CountPremium);
    }

    [Theory]
    // A member that recommends itself, two that name each other, a ring of three: below the player or apart.
    [InlineData("2/1* 3/3*", "1(2)", "1(2)", 3, 1)]
    [InlineData("2/1* 2/2*", "1(2(2(^2)))", "1(2(2))", 2, 2)]
    [InlineData("2/3* 3/2*", "1", "1", 2, 2)]
    [InlineData("2/4* 3/2* 4/3*", "1", "1", 3, 3)]
    // Rings through the player: the player's recommender hangs below the player.
    [InlineData("1/2 2/1*", "1(2(^1))", "1(2)", 2, 2)]
    [InlineData("1/3 2/1* 3/2", "1(2(3(^1)))", "1(2)", 3, 3)]
    [InlineData("1/4 2/1 3/2* 4/3*", "1(2(3(4(^1))))", "1(3(4))", 4, 4)]
    public void Recommendation_loops_end(string members, string full, string thinned, int loopNode, int height)
    {
        var tree = Build(members);
        var root = tree.Root!;

        Assert.Equal(full, root.Shape());
        Assert.Equal(height, tree.Nodes.First(node => node.Data.userId == loopNode && node.Parent is not null).GetHeight());
        tree.FilterPremiumNodes();
        Assert.Equal(thinned, root.Shape());
        tree.FilterPremiumNodes();
        Assert.Equal(thinned, root.Shape());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_chain_of_a_hundred_thousand_builds_thins_and_measures_without_overflow(bool closedIntoLoop)
    {
        const int length = 100_000;
        var records = new List<UserData> { Member(PlayerId, closedIntoLoop ? length + 1 : 0) };
        for (var id = 2; id <= length + 1; id++)
        {
            records.Add(Member(id, id - 1, premium: id % 2 == 0));
        }

        var tree = new Tree<UserData>(Membership());
        tree.InitialiseTreeNodes(records.ConvertAll(record => new TreeNode<UserData>(record)));
        var last = tree.Nodes[^1];
        var lastPremium = tree.Nodes[^2];

        Assert.Equal(length + 1, last.GetHeight());
        tree.FilterPremiumNodes();

        // Every second member is premium: the thinned chain holds half of them below the player, whose own
        // parent (the last member, when the chain is closed) stays as it was.
        Assert.Equal(length / 2 + 1 + (closedIntoLoop ? 1 : 0), lastPremium.GetHeight());
        Assert.Single(tree.Root!.Children);
        Assert.Equal((length, length / 2), (tree.CountAll, tree.CountPremium));
    }

    [Fact]
    public void A_new_tree_is_empty_and_a_list_without_the_player_has_no_root()
    {
        var tree = new Tree<UserData>(Membership());
        Assert.NotNull(tree.Root);
        Assert.Empty(tree.Nodes);
        Assert.Equal((0, 0), (tree.CountAll, tree.CountPremium));
        tree.FilterPremiumNodes();

        tree.InitialiseTreeNodes([new TreeNode<UserData>(Member(2, 1))]);
        Assert.Null(tree.Root);
        tree.FilterPremiumNodes();
        Assert.Equal(0, tree.CountAll);
    }
}
