namespace Qv.Game.Models;

public sealed class Drone : Unit
{
    /// <summary>The hangar that holds the drone, when the server sends it; the client does not use it.</summary>
    public Hangar? hangar { get; set; }
}
