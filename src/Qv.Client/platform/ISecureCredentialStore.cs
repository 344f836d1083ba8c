namespace Qv.Platform;

/// <summary>
/// The platform's store for secrets (the OS keyring on the desktop). Implementations report their own failures in
/// the log and never throw to the caller: a secret that cannot be read is reported as absent.
/// </summary>
public interface ISecureCredentialStore
{
    /// <summary>The secret stored under the name, or null when there is none.</summary>
    string? GetSecret(string name);

    /// <summary>Stores the secret under the name, replacing an earlier one; false when it could not be kept.</summary>
    bool SetSecret(string name, string secret);

    /// <summary>Removes the entry when present.</summary>
    void DeleteSecret(string name);
}
