using System.Collections;

namespace Qv.Toolkit.Frame;

/// <summary>Steps the routines of one scene: once per frame after the updates, and once after drawing.</summary>
public sealed class RoutineScheduler
{
    // Small tolerance so that a frame time that rounds just below the wait (60 × 1/60 s) still resumes on time.
    private const double TimeTolerance = 1e-6;

    private readonly Scene _scene;
    private readonly List<Routine> _routines = [];

    internal RoutineScheduler(Scene scene) => _scene = scene;

    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, body);
        if (!owner.IsEnabled && owner.IsAwake && !owner.SceneObject.ActiveInHierarchy)
        {
            // As on the phone: a hidden object cannot run routines.
            routine.Stop();
            _scene.Log?.Invoke($"Routine not started: '{owner.SceneObject.Name}' is inactive.");
            return routine;
        }

        // Listed before its first step, so that a first step which hides the object stops it too; routines that
        // have ended leave the list at the end of the next pass.
        _routines.Add(routine);
        routine.Advance(_scene.FrameCount, _scene.Time);
        return routine;
    }

    internal void Stop(Routine routine)
    {
        routine.Stop();
    }

    internal void StopAll(Component owner)
    {
        foreach (var routine in _routines)
        {
            if (routine.Owner == owner)
            {
                routine.Stop();
            }
        }
    }

    /// <summary>Resumes routines waiting for a frame, for time or for another routine.</summary>
    internal void RunFrame() => Run(endOfFrame: false);

    /// <summary>Resumes routines that waited for the end of the frame.</summary>
    internal void RunEndOfFrame() => Run(endOfFrame: true);

    private void Run(bool endOfFrame)
    {
        var frame = _scene.FrameCount;
        var time = _scene.Time;
        // Routines started while this pass runs are appended and wait for the next pass.
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = _routines[i];
            if (!routine.IsRunning || !IsDue(routine, endOfFrame, frame, time))
            {
                continue;
            }

            try
            {
                routine.Advance(frame, time);
            }
            catch (Exception exception)
            {
                routine.Stop();
                _scene.ReportError($"Routine on '{routine.Owner.SceneObject.Name}' failed", exception);
            }
        }

        _routines.RemoveAll(static r => !r.IsRunning);
    }

    private static bool IsDue(Routine routine, bool endOfFrame, long frame, double time) => routine.Wait switch
    {
        Routine.WaitKind.EndOfFrame => endOfFrame && frame >= routine.ResumeFrame,
        Routine.WaitKind.NextFrame => !endOfFrame && frame >= routine.ResumeFrame,
        Routine.WaitKind.Time => !endOfFrame && time + TimeTolerance >= routine.ResumeTime,
        Routine.WaitKind.Routine => !endOfFrame && routine.Awaited is { IsRunning: false },
        _ => false,
    };
}
