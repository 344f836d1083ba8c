using System.Security.Cryptography;
using System.Text;
using Microsoft.IdentityModel.Tokens;

namespace Qv.Server.Security;

/// <summary>Random secrets from the operating system's cryptographic generator, and their stored form.</summary>
internal static class SecureTokens
{
    public const int SessionIdLength = 78;

    private const string SessionAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    public static string NewSessionId() => RandomNumberGenerator.GetString(SessionAlphabet, SessionIdLength);

    /// <summary>A URL-safe secret of <paramref name="bytes"/> random bytes.</summary>
    public static string NewUrlToken(int bytes = 32) => Base64UrlEncoder.Encode(RandomNumberGenerator.GetBytes(bytes));

    /// <summary>Secrets are kept only as this hash, so a copy of the database opens no session.</summary>
    public static string Hash(string secret)
    {
        // Every command hashes its session id: on the stack, a hash costs only its text.
        const int OnStack = 256;
        var bytes = Encoding.UTF8.GetMaxByteCount(secret.Length) <= OnStack ? stackalloc byte[OnStack] : new byte[Encoding.UTF8.GetByteCount(secret)];
        Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(bytes[..Encoding.UTF8.GetBytes(secret, bytes)], digest);
        return Convert.ToHexString(digest);
    }
}
