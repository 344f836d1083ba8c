using Qv.Game.Models;
using Qv.Game.Organisation;

namespace Qv.Game;

/// <summary>
/// The session state: what the last reply with a valid session brought, and the selections that screens pass to
/// each other. Replaced by each such reply; a logout drops the player's record and organisation, the catalogue
/// and the selections stay.
/// </summary>
public sealed class DiamondManager
{
    private static DiamondManager? _instance;

    private DiamondManager()
    {
    }

    /// <summary>The one instance, created on first access and kept for the whole run.</summary>
    public static DiamondManager Instance => _instance ??= new DiamondManager();

    /// <summary>The logged-in player of the last valid reply.</summary>
    public static UserData? UserData { get; set; }

    /// <summary>The other players of the organisation, as the last valid reply listed them.</summary>
    public static List<UserData>? Organisation { get; set; }

    /// <summary>The shop's catalogue of the last valid reply.</summary>
    public static GameData? GameData { get; set; }

    /// <summary>The organisation node being viewed; set only by the organisation view.</summary>
    public static TreeNode<UserData>? CurrentNode { get; set; }

    /// <summary>The node one level above the viewed one (the viewed one itself at the player's level).</summary>
    public static TreeNode<UserData>? PreviousNode { get; set; }

    /// <summary>The hangar last chosen for a purchase; sent as "userHangarID" with <c>CreateStructure</c>.</summary>
    public int CurrentShopHangarIDSelected { get; set; }
}
