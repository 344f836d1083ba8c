namespace Qv.Desktop.Platform;

/// <summary>
/// One operating system's keyring. Each call tells whether the keyring answered at all; a keyring that does
/// not answer (no service running, locked, missing tool) leaves the secret to the owner-only file.
/// </summary>
internal interface IKeyringBackend
{
    /// <summary>A short name for log lines, e.g. "Secret Service".</summary>
    string Name { get; }

    /// <summary>Why the last call did not get an answer.</summary>
    string? LastFailure { get; }

    /// <summary>True when the keyring answered; <paramref name="secret"/> is null when it holds no such entry.</summary>
    bool TryRead(string name, out string? secret);

    bool TryWrite(string name, string secret);

    /// <summary>True when the keyring answered, whether or not the entry existed.</summary>
    bool TryDelete(string name);
}
