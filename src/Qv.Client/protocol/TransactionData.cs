/*
 * Carries one transfer between two users as plain settable values, with no checks of its own.
 */
namespace Qv.Game.Models;

/// <summary>One vault transaction.</summary>
public sealed class TransactionData
{
    public int ID { get; set; }

    public int fromUserId { get; set; }

    public int toUserId { get; set; }

    public DateTime CreatedAt { get; set; }

    public float Amount { get; set; }
}
