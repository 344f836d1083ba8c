using System.Diagnostics;

namespace Qv.Desktop.Window;

/// <summary>
/// Keeps the window's frames at the scene's frame rate whether or not a frame is drawn: Raylib paces only the
/// frames it ends with a swap, and an idle frame is not swapped. Frames are scheduled on a fixed grid, so the
/// sleep's small overshoots do not add up into a slower rate; a frame that ran late starts a new grid. Each
/// frame's time is measured on the clock, so timers and routines keep real time exactly.
/// </summary>
public sealed class FramePacer
{
    private long _frameStart;
    private long _nextFrame;
    private int _frameRate = 60;

    /// <summary>Frames a second, at least 1.</summary>
    public int FrameRate
    {
        get => _frameRate;
        set => _frameRate = Math.Max(1, value);
    }

    private long Period => Stopwatch.Frequency / _frameRate;

    /// <summary>Starts a frame and returns the seconds since the previous one started (one frame's share for the first).</summary>
    public float BeginFrame()
    {
        var now = Stopwatch.GetTimestamp();
        var elapsed = _frameStart == 0 ? 1f / _frameRate : (float)Stopwatch.GetElapsedTime(_frameStart, now).TotalSeconds;
        _frameStart = now;
        if (_nextFrame == 0 || now - _nextFrame > Period)
        {
            _nextFrame = now;
        }

        _nextFrame += Period;
        return elapsed;
    }

    /// <summary>Sleeps until the next frame is due; returns at once when this one ran over.</summary>
    public void WaitForNextFrame()
    {
        var remaining = _nextFrame - Stopwatch.GetTimestamp();
        if (remaining > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(remaining / (double)Stopwatch.Frequency));
        }
    }
}
