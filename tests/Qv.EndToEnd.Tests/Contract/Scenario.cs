using System.Globalization;
using System.Net;
using Microsoft.Extensions.Time.Testing;
using Qv.Game.Models;
using Qv.Networking;
using Qv.Platform;
using Qv.Server;
using static Qv.Game.UI.UIManager;

namespace Qv.EndToEnd.Tests.Contract;

/// <summary>
/// One command of the scenario: who sends it, its own fields, and the reply the client must get. With
/// <see cref="Session"/> the reply must carry the complete state; without it, no user record and a message.
/// </summary>
internal sealed record Step(
    string Name,
    string Actor,
    string Command,
    Func<Scenario, (string Name, string Value)[]> Fields,
    Status Status,
    UIAction Display,
    bool Session,
    Action<Scenario, RequestResult, DateTime>? Check = null,
    Action<Scenario>? Before = null);

/// <summary>What came back for one step, and the game clock when it was sent.</summary>
internal sealed record Exchange(HttpStatusCode Http, string Body, RequestResult? Result, string? Error, DateTime Now);

/// <summary>
/// Runs <see cref="ScenarioSteps.All"/> once against a real server on loopback, reading every reply with the
/// client's reader, and keeps each exchange for the tests. Sessions, ids and the transfer code are taken from
/// the replies as the client would take them, so each step sends what the previous ones produced.
/// </summary>
public sealed class Scenario : IAsyncLifetime
{
    public static readonly DateTimeOffset Start = new(2030, 1, 1, 12, 0, 0, TimeSpan.Zero);

    private readonly Dictionary<string, string> _sessions = [];
    private readonly Dictionary<string, int> _userIds = [];
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "qv-contract", Guid.NewGuid().ToString("N"));

    internal FakeTimeProvider Time { get; } = new(Start);

    internal Dictionary<string, Exchange> Replies { get; } = [];

    internal int? HangarId { get; private set; }

    internal int? DroneId { get; private set; }

    internal string Code { get; private set; } = "";

    internal int UserIdOf(string actor) => _userIds.GetValueOrDefault(actor);

    internal string UserIdText(string actor) => UserIdOf(actor).ToString(CultureInfo.InvariantCulture);

    internal static string Text(int? id) => id?.ToString(CultureInfo.InvariantCulture) ?? "";

    internal RequestResult ReplyOf(string step) => Replies[step].Result ?? throw new InvalidOperationException(step + " was not read");

    public async Task InitializeAsync()
    {
        await using var server = await LocalGameServer.StartAsync(new LocalServerOptions { DataFolder = _folder, TimeProvider = Time });
        using var http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
        Assert.True(IPAddress.IsLoopback(IPAddress.Parse(server.BaseAddress.Host)), server.BaseAddress.ToString());
        foreach (var step in ScenarioSteps.All)
        {
            step.Before?.Invoke(this);
            Replies.Add(step.Name, await SendAsync(http, step));
        }
    }

    public Task DisposeAsync()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temporary-file cleanup.
        }

        return Task.CompletedTask;
    }

    // The client's form: the session (when it has one) and the language first, then the command's own fields.
    private async Task<Exchange> SendAsync(HttpClient http, Step step)
    {
        var form = new List<KeyValuePair<string, string>>();
        if (_sessions.TryGetValue(step.Actor, out var session))
        {
            form.Add(new("SessionID", session));
        }

        form.Add(new("lang", "en"));
        form.AddRange(step.Fields(this).Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        var now = Time.GetUtcNow().UtcDateTime;
        using var response = await http.PostAsync("request-" + step.Command, new FormUrlEncodedContent(form));
        var body = await response.Content.ReadAsStringAsync();
        if (!JsonReplyReader.TryRead(body, out var result, out var error))
        {
            return new Exchange(response.StatusCode, body, null, error, now);
        }

        // As the client does: only a user record with a session id of the right length changes the session.
        if (result.UserData is { sessionId.Length: 78 } user)
        {
            _sessions[step.Actor] = user.sessionId;
            _userIds[step.Actor] = user.userId;
            HangarId ??= user.Hangars?.FirstOrDefault()?.ID;
            DroneId ??= user.Hangars?.FirstOrDefault()?.Drones?.FirstOrDefault()?.ID;
        }

        Code = result.CodeData?.Code ?? Code;
        return new Exchange(response.StatusCode, body, result, null, now);
    }
}
