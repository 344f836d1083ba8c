namespace Qv.Game.Models;

/// <summary>Outcome of a command, as the server reports it in a reply.</summary>
public enum Status
{
    Fail = 0,
    Success = 1,
}
