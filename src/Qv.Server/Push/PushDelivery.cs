namespace Qv.Server.Push;

/// <summary>One message addressed to one token, for the account that owned the token when it was addressed.</summary>
internal sealed record PushDelivery(string Token, long AccountId, string Json);
