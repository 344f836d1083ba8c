using Qv.Game.Models;

namespace Qv.Game.Organisation;

/// <summary>
/// The organisation's rules over user records: the player is the session's user, and a member is premium while
/// its <see cref="UserData.PremiumUntil"/> lies strictly after the server time of the moment the tree asks.
/// </summary>
public sealed class OrganisationMembership(Func<DateTime> serverTime, Func<UserData?> player) : ITreeMembership<UserData>
{
    public int KeyOf(UserData element) => element.userId;

    public int ParentKeyOf(UserData element) => element.recommendedUserId;

    public bool IsPlayer(UserData element) => player() is { } user && element.userId == user.userId;

    public bool IsPremium(UserData element) => element.PremiumUntil > serverTime() && !IsPlayer(element);
}
