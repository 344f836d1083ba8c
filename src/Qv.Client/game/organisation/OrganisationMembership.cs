using Qv.Configuration;
using Qv.Game.Models;

namespace Qv.Game.Organisation;

/// <summary>
/// The organisation's rules over user records: the player is the session's user, and a member is premium while
/// its <see cref="UserData.PremiumUntil"/> lies strictly after the server time of the moment the tree asks.
/// </summary>
/// <remarks>A question about many members at once reads the server time and the player once for all of them.</remarks>
public sealed class OrganisationMembership(Func<DateTime> serverTime, Func<UserData?> player) : ITreeMembership<UserData>
{
    /// <summary>
    /// The session's rules: the player is the session's user, and the time is the program's countdown clock's
    /// (the session's user's own time while there is no clock).
    /// </summary>
    public static OrganisationMembership OfTheSession() => new(
        static () => ApplicationManager.CountdownManager?.ServerDateTime ?? DiamondManager.UserData?.timeNow ?? DateTime.MinValue,
        static () => DiamondManager.UserData);

    public int KeyOf(UserData element) => element.userId;

    public int ParentKeyOf(UserData element) => element.recommendedUserId;

    public bool IsPlayer(UserData element) => player() is { } user && element.userId == user.userId;

    public bool IsPremium(UserData element) => IsPremiumAt(element, serverTime(), player()?.userId);

    public int Describe(ReadOnlySpan<TreeNode<UserData>> nodes, Span<int> keys, Span<int> parentKeys, Span<bool> premium)
    {
        var now = serverTime();
        var playerId = player()?.userId;
        var first = -1;
        for (var i = 0; i < nodes.Length; i++)
        {
            var element = nodes[i].Data;
            keys[i] = element.userId;
            parentKeys[i] = element.recommendedUserId;
            premium[i] = IsPremiumAt(element, now, playerId);
            if (first < 0 && element.userId == playerId)
            {
                first = i;
            }
        }

        return first;
    }

    public void JudgePremium(ReadOnlySpan<TreeNode<UserData>> nodes, Span<bool> premium)
    {
        var now = serverTime();
        var playerId = player()?.userId;
        for (var i = 0; i < nodes.Length; i++)
        {
            premium[i] = IsPremiumAt(nodes[i].Data, now, playerId);
        }
    }

    private static bool IsPremiumAt(UserData element, DateTime now, int? playerId) =>
        element.PremiumUntil > now && element.userId != playerId;
}
