/*
 * Wraps the JSON of one reply and looks a member up each time a property is read. Shortcuts to
 * required members throw when the key is missing, while Message, CodeData and CashOut return null,
 * so a test can assert that they are absent.
 */
using System.Text.Json;

namespace Qv.Server.Tests.Support;

/// <summary>A parsed reply with shortcuts to the members the tests read.</summary>
internal sealed class Reply(JsonElement root, string text)
{
    public JsonElement Root { get; } = root;

    public string Text { get; } = text;

    public int Status => Root.GetProperty("Status").GetInt32();

    public int Display => Root.GetProperty("DisplayAction").GetInt32();

    public string? Message => Root.TryGetProperty("QueryMessage", out var m) ? m.GetString() : null;

    /// <summary>
    /// False for a missing key as well as a null value. Check it before User and the shortcuts
    /// built on it when a refusal is possible.
    /// </summary>
    public bool HasUser => Root.TryGetProperty("UserData", out var u) && u.ValueKind == JsonValueKind.Object;

    public JsonElement User => Root.GetProperty("UserData");

    public string SessionId => User.GetProperty("sessionId").GetString()!;

    public int UserId => User.GetProperty("userId").GetInt32();

    public double Diamonds => User.GetProperty("Diamonds").GetDouble();

    public DateTime TimeNow => User.GetProperty("timeNow").GetDateTime();

    public IEnumerable<JsonElement> Hangars => User.GetProperty("Hangars").EnumerateArray();

    /// <summary>
    /// Flattens the contents of the hangars; the hangars themselves are not included.
    /// </summary>
    public IEnumerable<JsonElement> Units => Hangars.SelectMany(h => h.GetProperty("Drones").EnumerateArray().Concat(h.GetProperty("Radars").EnumerateArray()));

    /// <summary>
    /// Searches hangars and their contents together and throws unless exactly one has the id.
    /// </summary>
    public JsonElement Unit(int id) => Hangars.Concat(Units).Single(u => u.GetProperty("ID").GetInt32() == id);

    public IEnumerable<JsonElement> Organisation => Root.GetProperty("Organisation").EnumerateArray();

    public IEnumerable<JsonElement> Transactions => Root.GetProperty("ValutData").EnumerateArray();

    public JsonElement? CodeData => Root.TryGetProperty("CodeData", out var c) ? c : null;

    public JsonElement? CashOut => Root.TryGetProperty("CashOutModel", out var c) ? c : null;
}
