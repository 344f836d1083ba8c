using Qv.Desktop.Platform;

namespace Qv.Desktop.Tests.Platform;

[Collection(DesktopLogCollection.Name)]
public sealed class ScopedKeyringTests : IDisposable
{
    private const string Entry = "login-password";

    private readonly string _root = Directory.CreateTempSubdirectory("qv-scoped-").FullName;

    /// <summary>
    /// Fallback files live below this folder too, so the removal has to be recursive.
    /// </summary>
    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Two_data_folders_keep_their_own_password_in_one_shared_keyring()
    {
        var keyring = new FakeKeyring();
        var first = Store(keyring, "first");
        var second = Store(keyring, "second");

        Assert.True(first.SetSecret(Entry, "ann's"));
        Assert.True(second.SetSecret(Entry, "bob's"));

        // New stores are built for the reads: the scoped name has to follow from the folder's
        // path, not from the instance that wrote the entry.
        Assert.Equal("ann's", Store(keyring, "first").GetSecret(Entry));
        Assert.Equal("bob's", Store(keyring, "second").GetSecret(Entry));
        second.DeleteSecret(Entry);
        Assert.Equal("ann's", first.GetSecret(Entry));
        Assert.Null(second.GetSecret(Entry));
        // Both writes went under scoped names, so the bare name must not appear in the keyring.
        Assert.DoesNotContain(Entry, keyring.Secrets.Keys);
    }

    /// <summary>
    /// With preferences and no scoped entry, "old" moves to the scoped name and the bare entry
    /// goes. Without preferences the bare entry stays and the read gives null. A scoped "mine" wins
    /// and leaves "old" untouched.
    /// </summary>
    [Theory]
    [InlineData(true, null, "old", null)]
    [InlineData(false, null, null, "old")]
    [InlineData(true, "mine", "mine", "old")]
    public void An_unscoped_entry_moves_once_into_a_folder_that_held_preferences(bool hadPreferences, string? scoped, string? read, string? unscopedAfter)
    {
        var keyring = new FakeKeyring();
        keyring.Secrets[Entry] = "old";
        var scope = new ScopedKeyring(keyring, Path.Combine(_root, "config"), hadPreferences);
        if (scoped is not null)
        {
            keyring.Secrets[scope.ScopedName(Entry)] = scoped;
        }

        Assert.True(scope.TryRead(Entry, out var secret));

        Assert.Equal(read, secret);
        Assert.Equal(unscopedAfter, keyring.Secrets.GetValueOrDefault(Entry));
        Assert.Equal(read, keyring.Secrets.GetValueOrDefault(scope.ScopedName(Entry)));
    }

    [Fact]
    public void A_logout_after_the_move_does_not_bring_the_unscoped_entry_back()
    {
        var keyring = new FakeKeyring();
        keyring.Secrets[Entry] = "old";
        var store = Store(keyring, "config", hadPreferences: true);

        Assert.Equal("old", store.GetSecret(Entry));
        // Puts a bare entry back after the move, so that a second move during the last read would
        // show up as a non-null password.
        keyring.Secrets[Entry] = "another folder's, written by an older version";
        store.DeleteSecret(Entry);

        Assert.Null(store.GetSecret(Entry));
    }

    [SecretServiceFact]
    public void Two_data_folders_keep_their_own_password_in_the_secret_service()
    {
        using var keyring = new SecretServiceKeyring("qv-tests-" + Guid.NewGuid().ToString("N"));
        var first = Store(keyring, "first");
        var second = Store(keyring, "second");
        try
        {
            Assert.True(first.SetSecret(Entry, "ann's"));
            Assert.True(second.SetSecret(Entry, "bob's"));

            Assert.Equal(("ann's", "bob's"), (Store(keyring, "first").GetSecret(Entry), Store(keyring, "second").GetSecret(Entry)));
            Assert.True(keyring.TryRead(Entry, out var unscoped));
            Assert.Null(unscoped);
            Assert.False(File.Exists(Path.Combine(_root, "first", OwnerOnlySecretFile.FileName)));
        }
        finally
        {
            first.DeleteSecret(Entry);
            second.DeleteSecret(Entry);
        }
    }

    private KeyringCredentialStore Store(IKeyringBackend keyring, string folder, bool hadPreferences = false)
    {
        var path = Path.Combine(_root, folder);
        return new KeyringCredentialStore(new ScopedKeyring(keyring, path, hadPreferences), new OwnerOnlySecretFile(Path.Combine(path, OwnerOnlySecretFile.FileName)), Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance);
    }
}
