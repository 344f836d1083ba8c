using System.Text.Json;

namespace Qv.ServerLoad;

/// <summary>The few commands the measurement posts, as the game's client forms them.</summary>
internal sealed class GameClient(HttpClient http, Uri server)
{
    public async Task<string> RegisterAsync(string email, string password)
    {
        using var reply = await PostAsync("RegisterNewAccount", [new("lang", "en"), new("email", email), new("password", password)]);
        using var json = JsonDocument.Parse(await reply.Content.ReadAsByteArrayAsync());
        return json.RootElement.GetProperty("UserData").GetProperty("sessionId").GetString()
            ?? throw new InvalidOperationException("The registration opened no session.");
    }

    public async Task<byte[]> GetUserDataBytesAsync(string sessionId)
    {
        using var reply = await PostAsync("GetUserData", SessionForm(sessionId));
        return await reply.Content.ReadAsByteArrayAsync();
    }

    public async Task GetUserDataAsync(string sessionId)
    {
        using var reply = await PostAsync("GetUserData", SessionForm(sessionId));
        await Drain(reply);
    }

    public async Task LoginAsync(string email, string password)
    {
        using var reply = await PostAsync("AuthenticateWithAnEmailAndPassword", [new("lang", "en"), new("email", email), new("password", password)]);
        await Drain(reply);
    }

    public async Task<string> LoginSessionAsync(string email, string password)
    {
        using var reply = await PostAsync("AuthenticateWithAnEmailAndPassword", [new("lang", "en"), new("email", email), new("password", password)]);
        using var json = JsonDocument.Parse(await reply.Content.ReadAsByteArrayAsync());
        return json.RootElement.GetProperty("UserData").GetProperty("sessionId").GetString()
            ?? throw new InvalidOperationException("The login opened no session.");
    }

    /// <summary>A purchase the balance does not cover (the roomiest hangar): a write that is refused.</summary>
    public async Task RefusedPurchaseAsync(string sessionId)
    {
        using var reply = await PostAsync("CreateStructure", [.. SessionForm(sessionId), new("structureID", "5"), new("userHangarID", "0")]);
        await Drain(reply);
    }

    /// <summary>A purchase of the cheapest hangar: bought while the balance covers it, refused after.</summary>
    public async Task PurchaseAsync(string sessionId)
    {
        using var reply = await PostAsync("CreateStructure", [.. SessionForm(sessionId), new("structureID", "1"), new("userHangarID", "0")]);
        await Drain(reply);
    }

    /// <summary>A transfer code of one diamond, or null when the balance or an open code refuses it.</summary>
    public async Task<string?> GenerateCodeAsync(string sessionId)
    {
        using var reply = await PostAsync("GenerateSafeCode", [.. SessionForm(sessionId), new("amount", "1")]);
        using var json = JsonDocument.Parse(await reply.Content.ReadAsByteArrayAsync());
        return json.RootElement.TryGetProperty("CodeData", out var data) && data.ValueKind == JsonValueKind.Object
            ? data.GetProperty("Code").GetString()
            : null;
    }

    /// <summary>Both steps of cashing a code out (each answered, cashed out or refused).</summary>
    public async Task CashOutAsync(string sessionId, string code)
    {
        foreach (var flag in new[] { "CONFIRM", "CASHOUT" })
        {
            using var reply = await PostAsync("ConfirmSafeCode", [.. SessionForm(sessionId), new("code", code), new("flag", flag)]);
            await Drain(reply);
        }
    }

    public async Task<string> RegisterPushAsync()
    {
        using var reply = await http.PostAsync(new Uri(server, "push/register"), null);
        reply.EnsureSuccessStatusCode();
        using var json = JsonDocument.Parse(await reply.Content.ReadAsByteArrayAsync());
        return json.RootElement.GetProperty("token").GetString()!;
    }

    private static KeyValuePair<string, string>[] SessionForm(string sessionId) => [new("SessionID", sessionId), new("lang", "en")];

    private async Task<HttpResponseMessage> PostAsync(string command, KeyValuePair<string, string>[] form)
    {
        var reply = await http.PostAsync(new Uri(server, "request-" + command), new FormUrlEncodedContent(form));
        reply.EnsureSuccessStatusCode();
        return reply;
    }

    private static async Task Drain(HttpResponseMessage reply)
    {
        await using var body = await reply.Content.ReadAsStreamAsync();
        await body.CopyToAsync(Stream.Null);
    }
}
