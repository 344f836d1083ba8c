namespace Qv.Game.Models;

/// <summary>The player's open transfer code.</summary>
public sealed class CodeData
{
    public DateTime CreatedAt { get; set; }

    public float Amount { get; set; }

    public string? Code { get; set; }
}
