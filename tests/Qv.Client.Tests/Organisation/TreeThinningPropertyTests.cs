using CsCheck;
using Qv.Game.Models;
using Qv.Game.Organisation;
using static Qv.Client.Tests.Organisation.OrganisationLists;

namespace Qv.Client.Tests.Organisation;

public sealed class TreeThinningPropertyTests
{
    // Members 2..n+1; each names the player, any member (itself and loops included) or nobody listed, and the
    // list is shuffled; or, as members who joined one after another are listed, each names the player, an
    // earlier member or nobody listed, in the order of their numbers. The player may name a member (or itself)
    // either way. Every draw: (recommender pick, premium) per member.
    private static readonly Gen<(int Pick, bool Premium)[]> Members =
        Gen.Select(Gen.Int[0, 1000], Gen.Bool).Array[0, 40];

    [Fact]
    public void Thinning_keeps_the_reachable_premium_members_under_their_nearest_premium_ancestor_in_depth_first_order()
    {
        Gen.Select(Members, Gen.Int[0, 1000], Gen.Bool).Sample(draw =>
        {
            var (members, playerPick, inJoiningOrder) = draw;
            var records = ListOf(members, playerPick, inJoiningOrder);
            var tree = new Tree<UserData>(Membership());
            tree.InitialiseTreeNodes(records.ConvertAll(record => new TreeNode<UserData>(record)));
            var root = tree.Root!;
            var expected = ExpectedThinning(records);
            var counts = (tree.CountAll, tree.CountPremium);

            tree.FilterPremiumNodes();
            Assert.Equal(expected, Walk(root));
            Assert.Equal(counts, (tree.CountAll, tree.CountPremium));

            tree.FilterPremiumNodes();
            Assert.Equal(expected, Walk(root));
        });
    }

    private static List<UserData> ListOf((int Pick, bool Premium)[] members, int playerPick, bool inJoiningOrder)
    {
        var count = members.Length;

        // Numbers 2 to below + 1 are members; 0 picks nobody listed, 1 the player.
        static int Recommender(int pick, int below) => (pick % (below + 2)) switch
        {
            0 => 999_999,
            1 => PlayerId,
            var index => index,
        };

        var records = new List<UserData>(count + 1);
        for (var i = 0; i < count; i++)
        {
            var id = i + 2;
            records.Add(Member(id, Recommender(members[i].Pick, inJoiningOrder ? id - 2 : count), members[i].Premium));
        }

        // A fixed shuffle, so that list order and numbering differ.
        if (!inJoiningOrder)
        {
            records = [.. records.OrderBy(record => (record.userId * 7919) % 101)];
        }

        records.Add(Member(PlayerId, playerPick % 3 == 0 ? Recommender(playerPick / 3, count) : 0));
        return records;
    }

    /// <summary>
    /// (member, nearest premium ancestor or the player) for every premium member reachable from the player, in
    /// depth-first order of the full tree, by a plain recursive walk. Numbers are unique, so a member hangs under
    /// one node only, and a loop that can be reached at all runs through the player, where the walk stops.
    /// </summary>
    private static List<(int Member, int Parent)> ExpectedThinning(List<UserData> records)
    {
        var result = new List<(int, int)>();
        Visit(PlayerId, PlayerId);
        return result;

        void Visit(int id, int premiumAbove)
        {
            foreach (var child in records.Where(record => record.recommendedUserId == id && record.userId != PlayerId))
            {
                var premium = child.PremiumUntil > Now;
                if (premium)
                {
                    result.Add((child.userId, premiumAbove));
                }

                Visit(child.userId, premium ? child.userId : premiumAbove);
            }
        }
    }

    private static List<(int Member, int Parent)> Walk(TreeNode<UserData> root)
    {
        var result = new List<(int, int)>();
        Visit(root);
        return result;

        void Visit(TreeNode<UserData> node)
        {
            foreach (var child in node.Children)
            {
                Assert.Same(node, child.Parent);
                result.Add((child.Data.userId, node.Data.userId));
                Visit(child);
            }
        }
    }
}
