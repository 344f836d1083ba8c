/*
 * Builds game server replies as JSON text, which tests queue on the loopback server before the
 * client posts. One builder gives a full logged-in reply and another a refusal without user data.
 * Strings pass through the JSON serializer, so quotes are escaped and a null message becomes a
 * JSON null, while the amount of diamonds is written with the invariant culture to keep a decimal
 * point on any machine.
 */
using System.Text.Json;

namespace Qv.Client.Tests.TestSupport;

/// <summary>Reply bodies as the game server writes them.</summary>
public static class Replies
{
    /// <summary>
    /// Stands in whenever a logged-in reply is built without a session id of its own.
    /// </summary>
    public static readonly string ValidSessionId = SessionIdOfLength(78);

    /// <summary>
    /// Gives the same letters for the same length: steps of 7 through the alphabet start "ahovc"
    /// and repeat after 26 characters. Zero gives an empty string, and a negative length throws.
    /// </summary>
    public static string SessionIdOfLength(int length) =>
        string.Concat(Enumerable.Range(0, length).Select(i => (char)('a' + (i * 7 % 26))));

    /// <summary>A complete reply with a valid session: one hangar with a drone and a radar, a shop of one hangar.</summary>
    public static string LoggedIn(string? sessionId = null, int status = 1, int displayAction = 6, string? message = null, int userId = 42, double diamonds = 12.5) =>
        $$"""
        {
          "QueryMessage": {{JsonSerializer.Serialize(message)}},
          "Status": {{status}},
          "DisplayAction": {{displayAction}},
          "UserData": {
            "sessionId": {{JsonSerializer.Serialize(sessionId ?? ValidSessionId)}},
            "timeNow": "2024-05-01T12:00:00",
            "Diamonds": {{diamonds.ToString(System.Globalization.CultureInfo.InvariantCulture)}},
            "Email": "gracz@example.com",
            "userId": {{userId}},
            "recommendedUserId": 0,
            "Hangars": [
              { "ID": 7, "Name": "Hangar", "Slots": 4, "RDLevelMax": 2, "UnitTypes": "DR", "Type": "hangar",
                "CreatedAt": "2024-04-01T00:00:00", "Lifespan": 43200,
                "Drones": [ { "ID": 70, "Level": 1, "Collect": 1.5, "IncomeMin": 1, "IncomeMax": 3, "MiningSpeed": 60, "CollectedAt": "2024-05-01T11:30:00", "Type": "dron" } ],
                "Radars": [ { "ID": 71, "Level": 2, "autoMining": 1, "Type": "radar" } ] }
            ]
          },
          "Organisation": [ { "userId": 43, "recommendedUserId": 42, "PremiumUntil": "2024-06-01T00:00:00" } ],
          "ValutData": [ { "ID": 1, "fromUserId": 42, "toUserId": 43, "Amount": 2.5, "CreatedAt": "2024-04-30T10:00:00" } ],
          "CodeData": null,
          "CashOutModel": null,
          "GameData": { "Hangars": [ { "ID": 1, "Price": 10, "Slots": 2 } ], "Drones": [], "Radars": [] }
        }
        """;

    /// <summary>A reply without user data, as for a refused login.</summary>
    public static string Refused(string message = "Niepoprawne dane logowania", int displayAction = 4) =>
        $$"""{"Status":0,"DisplayAction":{{displayAction}},"QueryMessage":{{JsonSerializer.Serialize(message)}}}""";
}
