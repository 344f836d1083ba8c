using System.Diagnostics;
using Microsoft.Extensions.Logging.Abstractions;
using Qv.Client.Tests.Core;
using Qv.Desktop.Platform;

namespace Qv.Desktop.Tests.Platform;

public sealed class SecretServiceKeyringTests : IDisposable
{
    // Entries of a run of their own, so that parallel or earlier runs do not meet.
    private readonly string _application = "qv-tests-" + Guid.NewGuid().ToString("N");
    private readonly SecretServiceKeyring _keyring;

    public SecretServiceKeyringTests() => _keyring = new SecretServiceKeyring(_application);

    public void Dispose() => _keyring.Dispose();

    [SecretServiceFact]
    public void A_secret_goes_into_the_keyring_comes_back_whole_and_is_removed()
    {
        const string secret = "zażółć gęślą jaźń = \"x\" $HOME `id` \\n";
        try
        {
            Assert.True(_keyring.TryRead("login-password", out var before), _keyring.LastFailure);
            Assert.Null(before);

            Assert.True(_keyring.TryWrite("login-password", secret), _keyring.LastFailure);
            Assert.True(_keyring.TryWrite("login-password", secret + " 2"), _keyring.LastFailure);
            Assert.True(_keyring.TryRead("login-password", out var stored), _keyring.LastFailure);
            Assert.Equal(secret + " 2", stored);

            Assert.True(_keyring.TryDelete("login-password"), _keyring.LastFailure);
            Assert.True(_keyring.TryRead("login-password", out var after), _keyring.LastFailure);
            Assert.Null(after);
            Assert.True(_keyring.TryDelete("login-password"), _keyring.LastFailure);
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

            Assert.Equal("tajne", new KeyringCredentialStore(_keyring, fallback, NullLoggerFactory.Instance).GetSecret("login-password"));
            Assert.False(File.Exists(fallback.Path));
        }
        finally
        {
            store.DeleteSecret("login-password");
            Directory.Delete(folder, recursive: true);
        }
    }

    // Earlier versions stored the password with libsecret's secret-tool: those entries are found, replaced and removed.
    [SecretServiceFact]
    public void An_entry_that_secret_tool_stored_is_read_replaced_and_removed()
    {
        try
        {
            Assert.Equal(0, SecretTool("stare hasło", "store", "--label=Qv login-password", "application", _application, "entry", "login-password"));

            Assert.True(_keyring.TryRead("login-password", out var stored), _keyring.LastFailure);
            Assert.Equal("stare hasło", stored);
            Assert.True(_keyring.TryWrite("login-password", "nowe"), _keyring.LastFailure);
            Assert.True(_keyring.TryRead("login-password", out var replaced), _keyring.LastFailure);
            Assert.Equal("nowe", replaced);

            Assert.True(_keyring.TryDelete("login-password"), _keyring.LastFailure);
            Assert.Equal(1, SecretTool(null, "lookup", "application", _application, "entry", "login-password"));
        }
        finally
        {
            _keyring.TryDelete("login-password");
        }
    }

    [UnixFact]
    public void Without_a_session_bus_every_call_fails_at_once_and_says_why()
    {
        using var keyring = new SecretServiceKeyring(_application, "unix:path=/nonexistent/qv-bus");

        AssertFailsAtOnce(keyring);
    }

    // A bus of its own that offers the Secret Service only by activation, as a desktop whose keyring daemon is
    // not running does: secret-tool started the daemon there (which then stayed, waiting for an unlock); the
    // calls now fail at once and leave no daemon behind.
    [DbusDaemonFact]
    public void Where_no_keyring_runs_every_call_fails_at_once_and_starts_none()
    {
        using var bus = PrivateBus.Start();
        using var keyring = new SecretServiceKeyring(_application, bus.Address);

        AssertFailsAtOnce(keyring);
        Assert.Contains("no Secret Service runs on the session bus", keyring.LastFailure ?? string.Empty, StringComparison.Ordinal);
        Assert.False(bus.HasOwner("org.freedesktop.secrets"), "a keyring daemon was started");
    }

    // A locked keyring asks the player to unlock it; a prompt nobody can answer (here: no display for the prompter)
    // is a keyring that does not answer, and the store falls back to its file.
    [DbusDaemonFact]
    public void A_locked_keyring_whose_prompt_is_not_answered_does_not_answer()
    {
        using var bus = PrivateBus.Start();
        bus.StartKeyring();
        using var keyring = new SecretServiceKeyring(_application, bus.Address);
        Assert.True(keyring.TryWrite("login-password", "tajne"), keyring.LastFailure);

        bus.LockKeyring();

        Assert.False(keyring.TryRead("login-password", out _));
        Assert.Contains("prompt", keyring.LastFailure ?? string.Empty, StringComparison.Ordinal);
        Assert.False(keyring.TryWrite("login-password", "nowe"));
        Assert.False(keyring.TryDelete("login-password"));
    }

    private static void AssertFailsAtOnce(SecretServiceKeyring keyring)
    {
        var clock = Stopwatch.StartNew();

        Assert.False(keyring.TryRead("login-password", out _));
        Assert.False(keyring.TryWrite("login-password", "x"));
        Assert.False(keyring.TryDelete("login-password"));

        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(3), $"the calls took {clock.Elapsed.TotalSeconds:0.0} s");
        Assert.False(string.IsNullOrEmpty(keyring.LastFailure));
    }

    private static int SecretTool(string? input, params string[] arguments)
    {
        var start = new ProcessStartInfo("secret-tool") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        process.StandardInput.Write(input ?? string.Empty);
        process.StandardInput.Close();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode;
    }
}
