namespace Qv.Game.Models;

/// <summary>A pending cash-out that the player can confirm.</summary>
public sealed class CashOutModel
{
    public float Amount { get; set; }

    public int FromUserId { get; set; }
}
