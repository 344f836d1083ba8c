/*
 * Runs SecretToolKeyring against the real secret service, alone and below a
 * KeyringCredentialStore, and once with a tool that does not exist. The first two tests are
 * skipped where no service answers; the last needs none. TryRead, TryWrite and TryDelete report
 * whether the keyring answered, so a missing entry is a true result with a null secret.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Qv.Desktop.Platform;

namespace Qv.Desktop.Tests.Platform;

public sealed class SecretToolKeyringTests
{
    // Entries of a run of their own, so that parallel or earlier runs do not meet.
    private readonly SecretToolKeyring _keyring = new("qv-tests-" + Guid.NewGuid().ToString("N"));

    [SecretServiceFact]
    public void A_secret_goes_into_the_keyring_comes_back_whole_and_is_removed()
    {
        // Polish letters, quotes, shell syntax and a literal backslash-n would each come back
        // changed if the secret met a shell, an unescaping step or a wrong encoding.
        const string secret = "zażółć gęślą jaźń = \"x\" $HOME `id` \\n";
        try
        {
            Assert.True(_keyring.TryRead("login-password", out var before));
            Assert.Null(before);

            Assert.True(_keyring.TryWrite("login-password", secret));
            // A second write under the same name has to replace the first value, as the next read
            // shows.
            Assert.True(_keyring.TryWrite("login-password", secret + " 2"));
            Assert.True(_keyring.TryRead("login-password", out var stored));
            Assert.Equal(secret + " 2", stored);

            Assert.True(_keyring.TryDelete("login-password"));
            Assert.True(_keyring.TryRead("login-password", out var after));
            Assert.Null(after);
            // Deleting an entry that is already gone still counts as success.
            Assert.True(_keyring.TryDelete("login-password"));
        }
        finally
        {
            _keyring.TryDelete("login-password");
        }
    }

    [SecretServiceFact]
    public void The_store_keeps_the_password_in_the_keyring_and_out_of_the_fallback_file()
    {
        var folder = Directory.CreateTempSubdirectory("qv-keyring-").FullName;
        var fallback = new OwnerOnlySecretFile(Path.Combine(folder, OwnerOnlySecretFile.FileName));
        var store = new KeyringCredentialStore(_keyring, fallback, NullLoggerFactory.Instance);
        try
        {
            Assert.True(store.SetSecret("login-password", "tajne"));

            // A second store over the same keyring does the reading, so the value cannot come from
            // the first store's memory.
            Assert.Equal("tajne", new KeyringCredentialStore(_keyring, fallback, NullLoggerFactory.Instance).GetSecret("login-password"));
            Assert.False(File.Exists(fallback.Path));
        }
        finally
        {
            store.DeleteSecret("login-password");
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_missing_tool_is_a_keyring_that_does_not_answer()
    {
        var keyring = new SecretToolKeyring("qv-tests", tool: "qv-no-such-secret-tool");

        Assert.False(keyring.TryRead("login-password", out _));
        Assert.False(keyring.TryWrite("login-password", "x"));
        // The reason for the failed call stays readable in LastFailure after the method has
        // returned false.
        Assert.Contains("cannot be started", keyring.LastFailure, StringComparison.Ordinal);
    }
}
