using System.Text.Json;

namespace Qv.Desktop.Tests.Window;

/// <summary>
/// One player of a local game server driven over the game's own protocol, as the seeds of the window tests give
/// players their state: each command is a form with the session the last reply brought; a refusal throws.
/// </summary>
internal sealed class ProtocolPlayer(HttpClient http)
{
    private string? _session;

    public async Task<JsonElement> PostAsync(string command, params (string Name, string Value)[] fields)
    {
        var form = new List<KeyValuePair<string, string>>();
        if (_session is not null)
        {
            form.Add(new("SessionID", _session));
        }

        form.Add(new("lang", "en"));
        form.AddRange(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        using var response = await http.PostAsync("request-" + command, new FormUrlEncodedContent(form));
        var reply = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();

        // Skipping the recommender answers with a refusal status by design.
        if (reply.TryGetProperty("Status", out var status) && status.GetInt32() != 1 && command != "UpdateRecommendedUserID")
        {
            throw new InvalidOperationException($"{command} was refused: {reply.GetProperty("QueryMessage")}");
        }

        if (reply.TryGetProperty("UserData", out var user) && user.ValueKind == JsonValueKind.Object)
        {
            _session = user.GetProperty("sessionId").GetString();
        }

        return reply;
    }
}
