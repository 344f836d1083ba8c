namespace Qv.Server.Game;

/// <summary>
/// What bringing a player's units up to a moment changes: for each unit that changes, whether it ends (and goes)
/// or its waiting yield and interval start; the hangars that end; the diamonds paid out on the way.
/// </summary>
internal sealed record Settlement(
    List<(OwnedUnit Unit, bool Ends, long Collect, long CollectedAt)> Units,
    List<OwnedUnit> EndedHangars,
    long Credit)
{
    public bool IsEmpty => Units.Count == 0 && EndedHangars.Count == 0 && Credit == 0;
}
