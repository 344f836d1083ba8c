namespace Qv.Game.Organisation;

/// <summary>What the tree needs to know of its elements: who is who, who recommended whom, who is the player, who is premium.</summary>
public interface ITreeMembership<in T>
{
    /// <summary>The element's own number.</summary>
    int KeyOf(T element);

    /// <summary>The number of the element that recommended it.</summary>
    int ParentKeyOf(T element);

    /// <summary>True for the logged-in player's element.</summary>
    bool IsPlayer(T element);

    /// <summary>True for a premium member at this moment; never true for the player.</summary>
    bool IsPremium(T element);
}
