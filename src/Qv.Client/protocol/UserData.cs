namespace Qv.Game.Models;

/// <summary>A player: the logged-in one, or a member of the organisation.</summary>
public sealed class UserData
{
    public string? sessionId { get; set; }

    public DateTime timeNow { get; set; }

    /// <summary>Starts empty, so a record without the key has no hangars rather than a missing list.</summary>
    public List<Hangar>? Hangars { get; set; } = [];

    public double Diamonds { get; set; }

    public string? Email { get; set; }

    public int userId { get; set; }

    public int recommendedUserId { get; set; }

    public DateTime PremiumUntil { get; set; }
}
