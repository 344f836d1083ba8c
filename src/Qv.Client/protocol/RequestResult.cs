using System.Text.Json.Serialization;
using Qv.Game.UI;
using static Qv.Game.UI.UIManager;

namespace Qv.Game.Models;

/// <summary>One reply of the game server, with every record it brings.</summary>
public sealed class RequestResult
{
    /// <summary>
    /// Set by the exchange once it has finished handling the reply. Never read from the wire: only the client's
    /// own exchange may open the completion gate.
    /// </summary>
    [JsonIgnore]
    public bool RequestComplete { get; set; }

    /// <summary>
    /// Set by the exchange on the empty record it installs, once that exchange has ended. A current record with it
    /// set is that of an exchange that failed (no connection, an error status, an unreadable reply): it is over and
    /// holds the completion gate no longer, so the next purchase is sent. Never read from the wire.
    /// </summary>
    [JsonIgnore]
    public bool ExchangeEnded { get; set; }

    public string? QueryMessage { get; set; }

    public Status Status { get; set; }

    public UIAction DisplayAction { get; set; }

    public UserData? UserData { get; set; }

    public List<UserData>? Organisation { get; set; }

    public TransactionData[]? ValutData { get; set; }

    public CodeData? CodeData { get; set; }

    public CashOutModel? CashOutModel { get; set; }

    public GameData? GameData { get; set; }
}
