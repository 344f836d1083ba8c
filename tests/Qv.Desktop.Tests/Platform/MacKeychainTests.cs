using System.Text;
using Qv.Desktop.Platform;

namespace Qv.Desktop.Tests.Platform;

/// <summary>
/// Which Keychain calls the macOS keyring makes and what it makes of their answers, against a Keychain in
/// memory: the Security framework itself only runs on a Mac.
/// </summary>
public sealed class MacKeychainTests
{
    private const int NotFound = -25300;
    private const int InteractionNotAllowed = -25308;

    [Fact]
    public void A_new_entry_is_added_a_known_one_changed_and_every_item_found_is_given_back()
    {
        var calls = new MemoryKeychain();
        var keyring = new MacKeychain(calls);

        Assert.True(keyring.TryRead("login-password@/Users/a", out var none));
        Assert.Null(none);
        Assert.True(keyring.TryWrite("login-password@/Users/a", "hasło"));
        Assert.True(keyring.TryWrite("login-password@/Users/a", "changed"));
        Assert.True(keyring.TryRead("login-password@/Users/a", out var secret));

        Assert.Equal("changed", secret);
        Assert.Equal(["Find", "Find", "Add", "Find", "Modify", "Find"], calls.Made);
        Assert.Equal(("Qv", "login-password@/Users/a"), Assert.Single(calls.Items.Keys));
        Assert.Empty(calls.Outstanding);
    }

    [Fact]
    public void Deleting_a_missing_entry_is_answered_and_a_present_one_goes()
    {
        var calls = new MemoryKeychain();
        var keyring = new MacKeychain(calls);
        keyring.TryWrite("a", "1");

        Assert.True(keyring.TryDelete("missing"));
        Assert.True(keyring.TryDelete("a"));

        Assert.Empty(calls.Items);
        Assert.Empty(calls.Outstanding);
    }

    [Fact]
    public void A_locked_keychain_is_no_answer_for_any_call_with_its_status()
    {
        var calls = new MemoryKeychain { Status = InteractionNotAllowed };
        var keyring = new MacKeychain(calls);

        Assert.False(keyring.TryRead("a", out var secret));
        Assert.Null(secret);
        Assert.False(keyring.TryWrite("a", "1"));
        Assert.False(keyring.TryDelete("a"));
        Assert.Equal("Security framework status -25308", keyring.LastFailure);
    }

    /// <summary>Generic passwords by service and account, handing out item handles that must come back.</summary>
    private sealed class MemoryKeychain : IKeychainCalls
    {
        private nint _next = 1;

        public Dictionary<(string Service, string Account), byte[]> Items { get; } = [];

        public Dictionary<nint, (string, string)> Outstanding { get; } = [];

        public List<string> Made { get; } = [];

        /// <summary>A status every call answers with instead of doing its work; 0 to work.</summary>
        public int Status { get; set; }

        public int Find(byte[] service, byte[] account, out byte[]? password, out nint item)
        {
            Made.Add("Find");
            (password, item) = (null, 0);
            var key = (Encoding.UTF8.GetString(service), Encoding.UTF8.GetString(account));
            if (Status != 0 || !Items.TryGetValue(key, out var found))
            {
                return Status != 0 ? Status : NotFound;
            }

            (password, item) = (found, _next++);
            Outstanding[item] = key;
            return 0;
        }

        public int Modify(nint item, byte[] password)
        {
            Made.Add("Modify");
            Items[Outstanding[item]] = password;
            return 0;
        }

        public int Add(byte[] service, byte[] account, byte[] password)
        {
            Made.Add("Add");
            Items.Add((Encoding.UTF8.GetString(service), Encoding.UTF8.GetString(account)), password);
            return 0;
        }

        public int Delete(nint item)
        {
            Made.Add("Delete");
            Items.Remove(Outstanding[item]);
            return 0;
        }

        public void Release(nint item) => Assert.True(Outstanding.Remove(item), $"item {item} was given back twice or never handed out");
    }
}
