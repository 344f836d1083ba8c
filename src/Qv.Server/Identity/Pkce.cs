/*
 * Checks the form of PKCE challenges and verifiers and ties the two together: Matches recomputes
 * the S256 challenge from a verifier and compares it with the given one.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.IdentityModel.Tokens;

namespace Qv.Server.Identity;

internal static class Pkce
{
    /// <summary>An S256 challenge is the base64url SHA-256 of the verifier: 43 characters.</summary>
    public static bool IsChallenge(string? challenge) =>
        challenge is { Length: 43 } && challenge.All(IsUrlSafe);

    public static bool IsVerifier(string? verifier) =>
        verifier is { Length: >= 43 and <= 128 } && verifier.All(c => IsUrlSafe(c) || c is '.' or '~');

    public static string Challenge(string verifier) => Base64UrlEncoder.Encode(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));

    /// <summary>
    /// IsVerifier runs first, so null ends in false before hashing; FixedTimeEquals keeps the
    /// comparison's duration independent of where the texts differ.
    /// </summary>
    public static bool Matches(string? verifier, string challenge) =>
        IsVerifier(verifier) && CryptographicOperations.FixedTimeEquals(
            Encoding.ASCII.GetBytes(Challenge(verifier!)), Encoding.ASCII.GetBytes(challenge));

    private static bool IsUrlSafe(char c) => c is (>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or (>= '0' and <= '9') or '-' or '_';
}
