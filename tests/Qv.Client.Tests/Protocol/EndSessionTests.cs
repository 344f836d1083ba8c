using Qv.Client.Tests.Core;
using Qv.Client.Tests.TestSupport;
using Qv.Networking;

namespace Qv.Client.Tests.Protocol;

/// <summary>The logout's end of the session: forgotten at once, told to the server, and not brought back by a late reply.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class EndSessionTests : IAsyncLifetime
{
    private ProtocolHarness _harness = null!;

    public Task InitializeAsync()
    {
        _harness = ProtocolHarness.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await _harness.DisposeAsync();

    [Fact]
    public async Task The_session_is_forgotten_the_server_is_told_and_a_reply_with_the_ended_session_does_not_bring_it_back()
    {
        await _harness.ExchangeAsync(Commands.AuthenticateWithAnEmailAndPassword, Replies.LoggedIn());
        Assert.Equal(Replies.ValidSessionId, _harness.Network.SessionId);

        _harness.OnFrame(_harness.Network.EndSession);
        Assert.Null(_harness.Network.SessionId);
        await _harness.StepUntilAsync(() => _harness.Server.Forms.Count == 2, "the logout reaches the server");
        var logout = _harness.Server.Forms[1];
        Assert.EndsWith("/request-" + NetworkManager.LogoutCommand, logout.Path, StringComparison.Ordinal);
        Assert.Equal(Replies.ValidSessionId, logout["SessionID"]);

        // A reply that left before the logout still names the ended session.
        await _harness.ExchangeAsync(Commands.GetUserData, Replies.LoggedIn());
        Assert.Null(_harness.Network.SessionId);
        Assert.DoesNotContain("SessionID", _harness.Server.Forms[2].FieldNames);

        // The next login's session is taken.
        var next = Replies.SessionIdOfLength(78).Replace('a', 'b');
        await _harness.ExchangeAsync(Commands.AuthenticateWithAnEmailAndPassword, Replies.LoggedIn(next));
        Assert.Equal(next, _harness.Network.SessionId);
    }
}
