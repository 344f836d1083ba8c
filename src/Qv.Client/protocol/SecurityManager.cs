namespace Qv.Networking;

/// <summary>The bcrypt service of the Google sign-in.</summary>
public static class SecurityManager
{
    /// <summary>
    /// The standard 60-character bcrypt text of <paramref name="source"/> with work factor
    /// <paramref name="strenght"/> and a fresh random salt on every call.
    /// </summary>
    public static string GenerateHash(string source, int strenght)
    {
        ArgumentNullException.ThrowIfNull(source);
        return BCrypt.Net.BCrypt.HashPassword(source, BCrypt.Net.BCrypt.GenerateSalt(strenght));
    }
}
