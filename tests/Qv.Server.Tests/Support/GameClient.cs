/*
 * Sends a command as a form post and parses the answer into a Reply. The session id from a reply
 * is stored and sent with the next command, so calls on one client act as one player.
 */
using System.Text.Json;

namespace Qv.Server.Tests.Support;

/// <summary>Posts command forms as the client does: common fields first, then the command's own, keeping the session.</summary>
internal sealed class GameClient(HttpClient http)
{
    public string? SessionId { get; set; }

    public string Lang { get; set; } = "en";

    public Reply? Last { get; private set; }

    /// <summary>
    /// Throws until a reply with a user and a session id has been stored, normally by registering
    /// or logging in.
    /// </summary>
    public int UserId => Last!.UserId;

    public async Task<Reply> PostAsync(string command, params (string Name, string Value)[] fields)
    {
        var form = new List<KeyValuePair<string, string>>();
        if (SessionId is not null)
        {
            form.Add(new("SessionID", SessionId));
        }

        form.Add(new("lang", Lang));
        form.AddRange(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        using var response = await http.PostAsync("request-" + command, new FormUrlEncodedContent(form));
        var text = await response.Content.ReadAsStringAsync();
        // Only HTTP failures stop here; a command the game refuses still returns its reply, with
        // Status 0.
        Assert.True(response.IsSuccessStatusCode, $"{command}: HTTP {(int)response.StatusCode} {text}");
        var reply = new Reply(JsonDocument.Parse(text).RootElement.Clone(), text);
        // A reply without a user or a 78-character id leaves SessionId and Last as they were.
        if (reply.HasUser && reply.User.TryGetProperty("sessionId", out var session) && session.GetString() is { Length: 78 } id)
        {
            SessionId = id;
            Last = reply;
        }

        return reply;
    }

    public Task<Reply> RefreshAsync() => PostAsync("GetUserData");
}
