namespace Qv.Server.Push;

/// <summary>One message addressed to one token (by its hash), for the account that owned the token when it was addressed.</summary>
internal sealed record PushDelivery(string TokenHash, long AccountId, string Json);
