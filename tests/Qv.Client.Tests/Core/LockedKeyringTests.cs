/*
 * Runs the start-up login, a login click and a quit against a credential store whose calls block
 * until its gate opens or ten seconds pass. Each test starts the application through the harness,
 * checks what happens while the gate is shut, then has it opened and checks which keyring calls
 * came through and in what order. The store notes a call only once its wait has ended, so an empty
 * call list means that no call has got through, not that none was made.
 */
using Qv.Client.Tests.TestSupport;
using Qv.Configuration;
using Qv.Game;
using Qv.Networking;
using Qv.Platform;

namespace Qv.Client.Tests.Core;

/// <summary>A keyring that does not answer holds back only what needs its answer; the frames keep coming.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class LockedKeyringTests : IAsyncLifetime
{
    private const string Email = "gracz@example.com";
    private const string Password = "tajne hasło";

    private readonly GatedCredentialStore _keyring = new();
    private ProtocolHarness _harness = null!;

    public Task InitializeAsync()
    {
        _harness = ProtocolHarness.Start("en-GB");
        _harness.Scene.Services.Add<ISecureCredentialStore>(_keyring);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The gate opens first so that a call still waiting ends at once and does not hold up the
        // harness's disposal. The store goes last, because its calls use the gate.
        _keyring.Open();
        await _harness.DisposeAsync();
        _keyring.Dispose();
    }

    [Fact]
    public async Task The_stored_login_waits_for_the_keyring_while_frames_go_on_and_then_goes_out_in_order()
    {
        _harness.Preferences.SetString("save_save", "Email=" + Email + "\n");
        // Preload passes neither the gate nor the call list, so the list starts with the
        // application's own read.
        _keyring.Preload(ApplicationManager.PasswordSecretName, Password);
        _harness.Server.Enqueue(Replies.LoggedIn());
        var app = _harness.StartApplication();

        // Three seconds of frames while the keyring says nothing: none of them waits for it.
        _harness.Frames(180);
        Assert.Equal(StartupRoute.Pending, app.Route);
        Assert.Empty(_harness.Server.Forms);

        _keyring.Open();
        await _harness.StepUntilAsync(() => app.Route != StartupRoute.Pending, "the start-up login");
        await _harness.SettleAsync();

        Assert.Equal(StartupRoute.EmailLogin, app.Route);
        var form = Assert.Single(_harness.Server.Forms);
        Assert.Equal(Password, form["password"]);
        Assert.Equal(Email, ApplicationManager.UserConfiguration.Email);
        // The route can change before the password is written back, so the write is awaited on its
        // own. The count of 2 is one get and one set.
        await _harness.StepUntilAsync(() => _keyring.Calls.Count == 2, "the login to be stored again");
        Assert.Equal(["get login-password", "set login-password=" + Password], _keyring.Calls.Select(call => call.Call));
        Assert.DoesNotContain(_keyring.Calls, call => call.InFrame);
    }

    [Fact]
    public async Task A_login_click_is_sent_at_once_and_the_keyring_writes_follow_in_the_order_they_were_made()
    {
        _harness.StartApplication();
        _harness.OnFrame(() =>
        {
            // Empty values lead to a delete and the login that follows leads to a set. If the two
            // ran the other way round, the store would end up without the password.
            ApplicationManager.SaveUserConfiguration(_harness.Scene.Services, string.Empty, string.Empty);
            RequestResolver.FormNetworkRequest(Commands.AuthenticateWithAnEmailAndPassword, Email, Password, true);
        });

        await _harness.Server.WaitForFormsAsync(1);
        Assert.Empty(_keyring.Calls);
        // Reads are filtered out, so the count of 2 below covers just the delete and the set.
        IEnumerable<string> Writes() => _keyring.Calls.Select(call => call.Call).Where(call => !call.StartsWith("get ", StringComparison.Ordinal));
        Assert.Contains("Email=" + Email, _harness.Preferences.GetString("save_save"), StringComparison.Ordinal);

        _keyring.Open();
        await _harness.StepUntilAsync(() => Writes().Count() == 2, "the keyring writes");
        Assert.Equal(["delete login-password", "set login-password=" + Password], Writes());
        Assert.DoesNotContain(_keyring.Calls, call => call.InFrame);
        Assert.Equal(Password, ApplicationManager.ReadUserConfiguration(_harness.Scene.Services).Password);
    }

    [Fact]
    public void Quitting_waits_for_the_keyring_to_take_the_last_change()
    {
        _harness.StartApplication();
        _harness.OnFrame(() => ApplicationManager.SaveUserConfiguration(_harness.Scene.Services, Email, Password));
        Assert.Empty(_keyring.Calls);

        // The prompt is answered a moment after the window closed.
        _ = Task.Run(async () =>
        {
            // The gate opens about 100 ms after the quit begins. If Destroy returned without
            // waiting for the pending write, the call list would still be empty at the assertion.
            await Task.Delay(100);
            _keyring.Open();
        });
        _harness.Scene.Root.Destroy();

        Assert.Contains("set login-password=" + Password, _keyring.Calls.Select(call => call.Call));
    }
}
