/*
 * Turns short texts into organisation trees for the tests, and trees back into text. Build parses
 * the text with Records, wraps each record in a node and initialises a tree whose player is number
 * 1. Shape writes the result as nested text to compare. Premium dates are fixed around Now, so the
 * clock given to Build decides who counts as premium.
 */
using Qv.Game.Models;
using Qv.Game.Organisation;

namespace Qv.Client.Tests.Organisation;

/// <summary>Small organisation lists written as "id/recommender" with premium members marked by a star: "3/2*".</summary>
internal static class OrganisationLists
{
    public static readonly DateTime Now = new(2026, 5, 1, 12, 0, 0);

    public const int PlayerId = 1;

    /// <summary>
    /// A premium member's time ends three days after Now and another's ended three days before it,
    /// so a test can let premium run out by moving its clock to Now.AddDays(3).
    /// </summary>
    public static UserData Member(int id, int recommender, bool premium = false) => new()
    {
        userId = id,
        recommendedUserId = recommender,
        PremiumUntil = premium ? Now.AddDays(3) : Now.AddDays(-3),
    };

    /// <summary>The records of the members, in order, then the player (1/0 unless the text names 1 itself).</summary>
    public static List<UserData> Records(string members)
    {
        var records = new List<UserData>();
        foreach (var item in members.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // "3/2*" gives premium, number 3 and recommender 2; the star has to be trimmed first
            // because int.Parse would fail on "2*".
            var premium = item.EndsWith('*');
            var parts = item.TrimEnd('*').Split('/');
            records.Add(Member(int.Parse(parts[0]), int.Parse(parts[1]), premium));
        }

        // An empty text therefore still gives one record, the player with recommender 0.
        if (!records.Exists(record => record.userId == PlayerId))
        {
            records.Add(Member(PlayerId, 0));
        }

        return records;
    }

    /// <summary>
    /// The clock is passed as a function, so a test can change the time after the tree has been
    /// built.
    /// </summary>
    public static OrganisationMembership Membership(Func<DateTime>? now = null) =>
        new(now ?? (() => Now), () => new UserData { userId = PlayerId });

    public static Tree<UserData> Build(string members, Func<DateTime>? now = null)
    {
        var tree = new Tree<UserData>(Membership(now));
        tree.InitialiseTreeNodes(Records(members).ConvertAll(record => new TreeNode<UserData>(record)));
        return tree;
    }

    /// <summary>
    /// When a number is listed twice this gives the node that comes first in the list, and it
    /// throws when the number is absent.
    /// </summary>
    public static TreeNode<UserData> Node(this Tree<UserData> tree, int id) => tree.Nodes.First(node => node.Data.userId == id);

    /// <summary>The subtree below a node as nested text: "1(2(3) 4)"; a node met twice is written "^id".</summary>
    public static string Shape(this TreeNode<UserData> node)
    {
        // Nodes are compared by reference, so two nodes with one number are both written out. The
        // set also ends the recursion in a loop: "1/2 2/1" gives "1(2(^1))".
        var seen = new HashSet<TreeNode<UserData>>(ReferenceEqualityComparer.Instance);
        return Write(node);

        string Write(TreeNode<UserData> current)
        {
            if (!seen.Add(current))
            {
                return "^" + current.Data.userId;
            }

            return current.Children.Count == 0
                ? current.Data.userId.ToString()
                : current.Data.userId + "(" + string.Join(' ', current.Children.Select(Write)) + ")";
        }
    }
}
