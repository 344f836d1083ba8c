namespace Qv.Game.Models;

/// <summary>A player: the logged-in one, or a member of the organisation.</summary>
public sealed class UserData
{
    public string? sessionId { get; set; }

    public DateTime timeNow { get; set; }

    // Stands for "no list given" until the getter makes the empty list; it never leaves the record.
    private static readonly List<Hangar> NotGiven = [];

    private List<Hangar>? _hangars = NotGiven;

    /// <summary>
    /// Starts empty, so a record without the key has no hangars rather than a missing list. The empty list is
    /// made when first read: the ten thousand members of a large organisation carry no key and are never asked.
    /// </summary>
    public List<Hangar>? Hangars
    {
        get
        {
            if (ReferenceEquals(_hangars, NotGiven))
            {
                _hangars = [];
            }

            return _hangars;
        }

        set => _hangars = value;
    }

    public double Diamonds { get; set; }

    public string? Email { get; set; }

    public int userId { get; set; }

    public int recommendedUserId { get; set; }

    public DateTime PremiumUntil { get; set; }
}
