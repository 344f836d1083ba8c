namespace Qv.Game.Models;

public sealed class Radar : Unit
{
    /// <summary>The hangar that holds the radar, when the server sends it; the client does not use it.</summary>
    public Hangar? hangar { get; set; }
}
