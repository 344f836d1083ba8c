using System.Text;
using Qv.Server.Localisation;

namespace Qv.Server.Accounts;

/// <summary>Rules for e-mail addresses and passwords, and the password hash.</summary>
internal static class Credentials
{
    /// <summary>bcrypt cost; each step doubles the work of guessing.</summary>
    public const int WorkFactor = 11;

    public const int MinPasswordLength = 8;

    /// <summary>bcrypt reads only the first 72 bytes; longer passwords are refused rather than cut.</summary>
    public const int MaxPasswordBytes = 72;

    /// <summary>A hash of a password nobody has, verified when an account is missing so both cases take as long.</summary>
    public static readonly Lazy<string> DecoyHash = new(() => BCrypt.Net.BCrypt.HashPassword(Guid.NewGuid().ToString("N"), WorkFactor));

    public static bool IsEmail(string? email)
    {
        if (string.IsNullOrEmpty(email) || email.Length > 254 || email.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)))
        {
            return false;
        }

        var at = email.IndexOf('@', StringComparison.Ordinal);
        if (at <= 0 || at != email.LastIndexOf('@') || at > 64)
        {
            return false;
        }

        var domain = email[(at + 1)..];
        return domain.Contains('.', StringComparison.Ordinal) && !domain.StartsWith('.') && !domain.EndsWith('.')
            && !domain.Contains("..", StringComparison.Ordinal);
    }

    /// <summary>Why a new password is refused, or null when it is fine.</summary>
    public static MessageKey? CheckPassword(string? password)
    {
        if (string.IsNullOrEmpty(password) || password.Length < MinPasswordLength)
        {
            return MessageKey.PasswordTooShort;
        }

        return Encoding.UTF8.GetByteCount(password) > MaxPasswordBytes ? MessageKey.PasswordTooLong : null;
    }

    public static string Hash(string password) => BCrypt.Net.BCrypt.HashPassword(password, WorkFactor);

    public static bool Verify(string? password, string? hash)
    {
        if (hash is null)
        {
            BCrypt.Net.BCrypt.Verify(password ?? "", DecoyHash.Value);
            return false;
        }

        try
        {
            return BCrypt.Net.BCrypt.Verify(password ?? "", hash);
        }
        catch (BCrypt.Net.SaltParseException)
        {
            return false;
        }
    }
}
