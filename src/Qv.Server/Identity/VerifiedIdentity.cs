namespace Qv.Server.Identity;

/// <summary>What a valid identity token proves: the e-mail address, and the token's own id and end for single use.</summary>
internal sealed record VerifiedIdentity(string Email, string TokenId, DateTime Expires);
