namespace Qv.Server.Push;

/// <summary>
/// One message addressed to one token (by its hash), for the account that owned the token when it was addressed. On
/// a shared database <paramref name="Id"/> is its stored row (<c>push_messages</c>), which the instance that sends it
/// takes first; 0 where there is none.
/// </summary>
internal sealed record PushDelivery(string TokenHash, long AccountId, string Json, long Id = 0);
