using System.Security.Cryptography;
using System.Text;

namespace Qv.Server.Identity;

/// <summary>
/// The signing key as a shared database keeps it when <c>SignIn:KeyProtection</c> is set: AES-256-GCM under a key
/// drawn from that secret by PBKDF2-SHA256 (a salt of its own per value), so the database and its backups hold no
/// key that signs identity tokens. A value stored before the setting was given (the PEM itself) is still read.
/// </summary>
internal static class KeyProtection
{
    private const string Prefix = "qv-protected-v1:";
    private const int SaltBytes = 16, NonceBytes = 12, TagBytes = 16, Iterations = 210_000;

    // Binds a value to what it is, so a protected value of another kind is not taken for the key.
    private static readonly byte[] Purpose = "oidc-signing-key"u8.ToArray();

    public static bool IsProtected(string stored) => stored.StartsWith(Prefix, StringComparison.Ordinal);

    public static string Protect(string pem, string secret)
    {
        var plain = Encoding.UTF8.GetBytes(pem);
        var sealedValue = new byte[SaltBytes + NonceBytes + TagBytes + plain.Length];
        var salt = sealedValue.AsSpan(0, SaltBytes);
        var nonce = sealedValue.AsSpan(SaltBytes, NonceBytes);
        RandomNumberGenerator.Fill(salt);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(KeyOf(secret, salt), TagBytes);
        aes.Encrypt(nonce, plain, sealedValue.AsSpan(SaltBytes + NonceBytes + TagBytes), sealedValue.AsSpan(SaltBytes + NonceBytes, TagBytes), Purpose);
        CryptographicOperations.ZeroMemory(plain);
        return Prefix + Convert.ToBase64String(sealedValue);
    }

    /// <summary>The PEM of a protected value, or null when <paramref name="secret"/> is not the one it was protected with (or the value is damaged).</summary>
    public static string? Unprotect(string stored, string secret)
    {
        byte[] sealedValue;
        try
        {
            sealedValue = Convert.FromBase64String(stored[Prefix.Length..]);
        }
        catch (FormatException)
        {
            return null;
        }

        if (sealedValue.Length < SaltBytes + NonceBytes + TagBytes)
        {
            return null;
        }

        var plain = new byte[sealedValue.Length - SaltBytes - NonceBytes - TagBytes];
        try
        {
            using var aes = new AesGcm(KeyOf(secret, sealedValue.AsSpan(0, SaltBytes)), TagBytes);
            aes.Decrypt(sealedValue.AsSpan(SaltBytes, NonceBytes), sealedValue.AsSpan(SaltBytes + NonceBytes + TagBytes),
                sealedValue.AsSpan(SaltBytes + NonceBytes, TagBytes), plain, Purpose);
            return Encoding.UTF8.GetString(plain);
        }
        catch (CryptographicException)
        {
            return null;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }
    }

    private static byte[] KeyOf(string secret, ReadOnlySpan<byte> salt) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(secret), salt, Iterations, HashAlgorithmName.SHA256, 32);
}
