namespace Qv.Game.Organisation;

/// <summary>What the tree needs to know of its elements: who is who, who recommended whom, who is the player, who is premium.</summary>
public interface ITreeMembership<T>
    where T : class
{
    /// <summary>The element's own number.</summary>
    int KeyOf(T element);

    /// <summary>The number of the element that recommended it.</summary>
    int ParentKeyOf(T element);

    /// <summary>True for the logged-in player's element.</summary>
    bool IsPlayer(T element);

    /// <summary>True for a premium member at this moment; never true for the player.</summary>
    bool IsPremium(T element);

    /// <summary>
    /// The same for every node of a build at once, at one moment: each one's number, its recommender's number and
    /// whether it is premium. Returns the position of the first player's node, or -1.
    /// </summary>
    int Describe(ReadOnlySpan<TreeNode<T>> nodes, Span<int> keys, Span<int> parentKeys, Span<bool> premium);

    /// <summary>Whether each node is premium at this moment.</summary>
    void JudgePremium(ReadOnlySpan<TreeNode<T>> nodes, Span<bool> premium);
}
