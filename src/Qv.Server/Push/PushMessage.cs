namespace Qv.Server.Push;

/// <summary>A push message for an account, sent once the command that caused it has committed.</summary>
internal sealed record PushMessage(long AccountId, IReadOnlyDictionary<string, string> Data)
{
    /// <summary>
    /// For the code's owner, who reads it as "the player who took your code": "fromUserId" names that player, the
    /// redeemer, as does "toUserId", to whom the diamonds went.
    /// </summary>
    public static PushMessage ValutReceive(long ownerId, long redeemerId, string amount) => new(ownerId, new Dictionary<string, string>
    {
        ["type"] = "VALUT_RECEIVE",
        ["fromUserId"] = redeemerId.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["toUserId"] = redeemerId.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["amount"] = amount,
    });

    public static PushMessage OrganisationJoin(long recommenderId, long memberId) => new(recommenderId, new Dictionary<string, string>
    {
        ["type"] = "ORGANISATION_JOIN",
        ["userId"] = memberId.ToString(System.Globalization.CultureInfo.InvariantCulture),
    });
}
