/*
 * Tests how DpapiKeyring stores secrets in its file and reports failures, with the encryption
 * replaced by a reversible scrambler. Each test has its own temporary folder, and keyrings over
 * the same path share only the file and the scrambler. The Try methods return false for a failure
 * and leave its reason in LastFailure; an entry that is merely absent is a success with a null
 * secret.
 */
using System.ComponentModel;
using System.Text;
using Qv.Desktop.Platform;

namespace Qv.Desktop.Tests.Platform;

/// <summary>
/// The Windows keyring's file and its failures, with a stand-in for the Data Protection API: the encryption
/// itself only runs on Windows, everything around it runs here.
/// </summary>
public sealed class DpapiKeyringTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("qv-dpapi-").FullName;
    private readonly Scrambler _protection = new();

    private string FilePath => Path.Combine(_folder, DpapiKeyring.FileName);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Secrets_of_several_entries_come_back_and_the_file_holds_none_of_them_readable()
    {
        var keyring = new DpapiKeyring(FilePath, _protection);

        // No file exists yet, and that still counts as an answer: true, with no secret.
        Assert.True(keyring.TryRead("login-password@/home/a", out var none));
        Assert.Null(none);
        Assert.True(keyring.TryWrite("login-password@/home/a", "första hasło"));
        Assert.True(keyring.TryWrite("login-password@/home/b", "second"));
        Assert.True(keyring.TryWrite("login-password@/home/a", "changed"));

        // A second keyring on the same path has to get its answers from the file, not from the
        // first one's memory.
        var again = new DpapiKeyring(FilePath, _protection);
        Assert.True(again.TryRead("login-password@/home/a", out var first));
        Assert.True(again.TryRead("login-password@/home/b", out var second));
        Assert.Equal(("changed", "second"), (first, second));
        var stored = File.ReadAllText(FilePath);
        // The base64 of the plain text is looked for as well, since a secret that was only encoded
        // would pass a search for the bare word.
        Assert.All(new[] { "changed", "second", Convert.ToBase64String(Encoding.UTF8.GetBytes("second")) },
            secret => Assert.DoesNotContain(secret, stored, StringComparison.Ordinal));
    }

    [Fact]
    public void Deleting_takes_out_one_entry_and_a_missing_one_is_no_failure()
    {
        var keyring = new DpapiKeyring(FilePath, _protection);
        keyring.TryWrite("a", "1");
        keyring.TryWrite("b", "2");

        Assert.True(keyring.TryDelete("a"));
        Assert.True(keyring.TryDelete("never stored"));

        Assert.True(keyring.TryRead("a", out var deleted));
        Assert.True(keyring.TryRead("b", out var kept));
        Assert.Equal((null, "2"), (deleted, kept));
    }

    /// <summary>
    /// The first two rows fail before the protection is asked, at the base64 and at the cut-off
    /// JSON. The third is valid base64, so it reaches Unprotect and fails there. The reason starts
    /// with the exception's type name.
    /// </summary>
    [Theory]
    [InlineData("""{ "a": "not base64!" }""", "FormatException")]
    [InlineData("""{ "a": """, "JsonException")]
    [InlineData("""{ "a": "AAAA" }""", "Win32Exception")]
    public void A_file_or_blob_that_cannot_be_read_is_no_answer_with_the_reason(string content, string reason)
    {
        File.WriteAllText(FilePath, content);
        _protection.Refuses = true;
        var keyring = new DpapiKeyring(FilePath, _protection);

        Assert.False(keyring.TryRead("a", out var secret));
        Assert.Null(secret);
        Assert.StartsWith(reason, keyring.LastFailure, StringComparison.Ordinal);
    }

    [Fact]
    public void A_secret_the_protection_refuses_leaves_the_file_as_it_was()
    {
        var keyring = new DpapiKeyring(FilePath, _protection);
        keyring.TryWrite("a", "1");
        var before = File.ReadAllText(FilePath);
        // Refusing starts only after "a" is stored, so there is a good file that the failed write
        // could damage.
        _protection.Refuses = true;

        Assert.False(keyring.TryWrite("b", "2"));
        Assert.StartsWith("Win32Exception", keyring.LastFailure, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllText(FilePath));
    }

    /// <summary>Turns the bytes around and flips them, and can refuse as the API does when another user's blob comes in.</summary>
    private sealed class Scrambler : ISecretProtection
    {
        public bool Refuses { get; set; }

        public byte[] Protect(byte[] data) => Refuses ? throw new Win32Exception(13, "The data is invalid.") : Flip(data);

        public byte[] Unprotect(byte[] data) => Refuses ? throw new Win32Exception(13, "The data is invalid.") : Flip(data);

        /// <summary>
        /// Its own inverse, so it serves both directions: 01 02 03 becomes 59 58 5B, and a second
        /// pass gives 01 02 03 again.
        /// </summary>
        private static byte[] Flip(byte[] data) => data.Reverse().Select(b => (byte)(b ^ 0x5A)).ToArray();
    }
}
