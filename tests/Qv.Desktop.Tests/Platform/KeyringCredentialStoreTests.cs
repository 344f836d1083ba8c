/*
 * Tests a credential store that prefers a keyring and falls back to an owner-only file.
 * FakeKeyring stands in for the desktop's keyring and can be told not to answer; passing null
 * means there is none at all. The tests look at the store, the fake's secrets and the file
 * separately, to see where a secret really lies. They also cover the move from file to keyring and
 * two threads that share the file.
 */
using System.Runtime.Versioning;
using Microsoft.Extensions.Logging;
using Qv.Client.Tests.Core;
using Qv.Desktop.Platform;

namespace Qv.Desktop.Tests.Platform;

public sealed class KeyringCredentialStoreTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("qv-credentials-").FullName;
    private readonly CapturedLog _log = new();
    private readonly FakeKeyring _keyring = new();
    private readonly OwnerOnlySecretFile _file;

    public KeyringCredentialStoreTests()
    {
        // The "sub" folder does not exist yet, so the first write has to create it, and its mode
        // can be checked as the program made it.
        _file = new OwnerOnlySecretFile(Path.Combine(_folder, "sub", OwnerOnlySecretFile.FileName));
    }

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void An_answering_keyring_holds_the_secret_and_no_file_is_written()
    {
        var store = new KeyringCredentialStore(_keyring, _file, _log);

        Assert.True(store.SetSecret("login-password", "tajne"));
        Assert.Equal("tajne", store.GetSecret("login-password"));
        store.DeleteSecret("login-password");

        Assert.Null(store.GetSecret("login-password"));
        Assert.Empty(_keyring.Secrets);
        Assert.False(File.Exists(_file.Path));
        // A working keyring is the normal case, so it leaves neither a file nor a line in the log.
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public async Task Without_a_keyring_two_callers_changing_their_own_secrets_at_once_keep_each_others()
    {
        // The login's queue keeps the password while the sign-in rotates its refresh credential on another thread.
        var store = new KeyringCredentialStore(null, _file, _log);
        store.SetSecret("login-password", "tajne");

        await Task.WhenAll(
            Task.Run(() =>
            {
                // Both loops go through the one store and its one file, so a read and rewrite that
                // was not guarded would soon drop the other caller's entry.
                for (var i = 0; i < 200; i++)
                {
                    store.SetSecret("login-password", "tajne-" + i);
                }
            }),
            Task.Run(() =>
            {
                for (var i = 0; i < 200; i++)
                {
                    store.SetSecret("signin-refresh", "odświeżenie-" + i);
                    // Deleting a name that was never stored adds a third kind of call to the race,
                    // and it must not disturb the two real entries.
                    store.DeleteSecret("other");
                }
            }));

        // Each loop runs in order on its own key, so its last value, number 199, must be the one
        // that remains.
        Assert.Equal(("tajne-199", "odświeżenie-199"), (store.GetSecret("login-password"), store.GetSecret("signin-refresh")));
    }

    [Fact]
    public void Without_a_keyring_the_secret_goes_to_an_owner_only_file_with_one_warning()
    {
        _keyring.Answers = false;
        var store = new KeyringCredentialStore(_keyring, _file, _log);

        Assert.True(store.SetSecret("login-password", "tajne"));
        Assert.True(store.SetSecret("login-password", "nowe"));
        Assert.Equal("nowe", store.GetSecret("login-password"));
        // A separate reader on the same path shows that the secret is in the file and not just
        // remembered by the store.
        Assert.Equal("nowe", new OwnerOnlySecretFile(_file.Path).Get("login-password"));

        // Two writes fell back to the file but only one warning is allowed. It must name the file,
        // and no log line may contain the secret.
        var warning = Assert.Single(_log.Texts(LogLevel.Warning));
        Assert.Contains(_file.Path, warning, StringComparison.Ordinal);
        Assert.DoesNotContain("nowe", string.Concat(_log.Lines.Select(line => line.Text)), StringComparison.Ordinal);
        if (!OperatingSystem.IsWindows())
        {
            AssertOwnerOnly();
        }

        store.DeleteSecret("login-password");
        Assert.Null(store.GetSecret("login-password"));
    }

    [Fact]
    public void A_secret_left_in_the_file_moves_into_the_keyring_once_it_answers()
    {
        // The file is filled before the store exists, as after a run in which the keyring did not
        // answer.
        _file.Set("login-password", "z pliku");
        var store = new KeyringCredentialStore(_keyring, _file, _log);

        Assert.Equal("z pliku", store.GetSecret("login-password"));

        Assert.Equal("z pliku", _keyring.Secrets["login-password"]);
        // Reading is what moves the secret: once the keyring holds it, the copy in the file has to
        // go.
        Assert.Null(_file.Get("login-password"));
    }

    [Fact]
    public void Storing_in_the_keyring_removes_an_older_copy_from_the_file()
    {
        _file.Set("login-password", "stare");
        var store = new KeyringCredentialStore(_keyring, _file, _log);

        store.SetSecret("login-password", "nowe");

        // If the old copy stayed, it could come back as the password whenever the keyring did not
        // answer.
        Assert.Null(_file.Get("login-password"));
        Assert.Equal("nowe", store.GetSecret("login-password"));
    }

    [UnsupportedOSPlatform("windows")]
    private void AssertOwnerOnly()
    {
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(_file.Path));
        // The folder also needs the execute bit, without which its owner could not reach the files
        // inside.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(_file.Path)!));
    }
}
