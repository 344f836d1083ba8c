/*
 * Keeps secrets in a dictionary and reports Answers as the success of each operation, so a test
 * can make the keyring fall silent without losing what it holds.
 */
using Qv.Desktop.Platform;

namespace Qv.Desktop.Tests.Platform;

/// <summary>A keyring in memory that can be switched off.</summary>
internal sealed class FakeKeyring : IKeyringBackend
{
    public Dictionary<string, string> Secrets { get; } = [];

    public bool Answers { get; set; } = true;

    public string Name => "Fake";

    public string? LastFailure => Answers ? null : "switched off";

    /// <summary>
    /// The result says whether the keyring answered, not whether the secret exists: an unknown name
    /// gives true with a null secret.
    /// </summary>
    public bool TryRead(string name, out string? secret)
    {
        secret = Answers && Secrets.TryGetValue(name, out var found) ? found : null;
        return Answers;
    }

    public bool TryWrite(string name, string secret)
    {
        if (Answers)
        {
            Secrets[name] = secret;
        }

        return Answers;
    }

    /// <summary>
    /// Deleting a name that is not there still succeeds; switched off, nothing is removed and the
    /// result is false.
    /// </summary>
    public bool TryDelete(string name) => Answers && (Secrets.Remove(name) || true);
}
