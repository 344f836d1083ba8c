namespace Qv.Server.Hosting;

/// <summary>The game's clock. Kept apart from the host's own TimeProvider so that a test clock moves only the game.</summary>
internal sealed class GameClock(TimeProvider time)
{
    public TimeProvider Time { get; } = time;

    public DateTime Now => Time.GetUtcNow().UtcDateTime;
}
