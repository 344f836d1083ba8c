namespace Qv.Toolkit.Frame;

/// <summary>Yielded by a routine to wait a number of seconds of scene time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
