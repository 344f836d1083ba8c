using Microsoft.Extensions.Logging;
using Qv.Client.Tests.TestSupport;
using Qv.Game;
using Qv.Game.Models;
using Qv.Networking;

namespace Qv.Reliability.Tests.Hostile;

/// <summary>
/// What every exchange must keep, whatever came back: it ends, nothing escapes it into the frame loop, and the
/// session changes only through a parsed reply that carries a valid session id, which then wins whole.
/// </summary>
internal sealed class ReplyInvariants
{
    private readonly ProtocolHarness _harness;
    private readonly List<string> _sceneErrors = [];

    public ReplyInvariants(ProtocolHarness harness)
    {
        _harness = harness;
        harness.Scene.Log = _sceneErrors.Add;
    }

    /// <summary>How many exchanges were checked.</summary>
    public int Checked { get; private set; }

    public (string? SessionId, UserData? User, GameData? Game, List<UserData>? Organisation) Snapshot() =>
        (_harness.Network.SessionId, DiamondManager.UserData, DiamondManager.GameData, DiamondManager.Organisation);

    /// <summary>Sends one command, steps frames until it has ended, and checks the rules; returns the current record.</summary>
    public async Task<RequestResult> ExchangeAndCheckAsync(CannedReply reply, Commands command = Commands.GetUserData)
    {
        var before = Snapshot();
        var logged = _harness.Log.Lines.Count;
        _harness.Server.Enqueue(reply);
        _harness.OnFrame(() => _ = _harness.Network.CreateUserRequestAsync(command, new Request()));
        var pending = _harness.Network.RequestResult!;
        await _harness.SettleAsync();

        var current = _harness.Network.RequestResult!;
        var lines = _harness.Log.Lines.Skip(logged).ToList();
        Checked++;

        Assert.Empty(_sceneErrors);
        Assert.DoesNotContain(lines, line => line.Text.Contains("failed: ", StringComparison.Ordinal) && line.Level == LogLevel.Error);
        Assert.Single(lines, line => line.Text.StartsWith("[NetworkManager] text: ", StringComparison.Ordinal));
        Assert.All(lines, line => Assert.True(line.Text.Length < ReplyLogText.DefaultMaxCharacters + 200, "a log line of " + line.Text.Length + " characters"));

        if (ReferenceEquals(pending, current))
        {
            // Not read, or not readable: the empty record stays, incomplete, and nothing else moved.
            Assert.False(current.RequestComplete);
            Assert.Equal(before, Snapshot());
            return current;
        }

        if (current.UserData is { } user && SessionAuthenticator.ValidateSessionIDLength(user.sessionId))
        {
            Assert.Equal(user.sessionId, _harness.Network.SessionId);
            Assert.Same(user, DiamondManager.UserData);
            Assert.Same(current.GameData, DiamondManager.GameData);
            Assert.Same(current.Organisation, DiamondManager.Organisation);
        }
        else
        {
            Assert.True(current.RequestComplete);
            Assert.Equal(before, Snapshot());
        }

        return current;
    }
}
