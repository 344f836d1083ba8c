using System.Collections;

namespace Qv.Toolkit.Frame;

/// <summary>
/// A running routine: an iterator stepped by the frame loop. It yields <c>null</c> to wait one frame,
/// <see cref="WaitForSeconds"/>, <see cref="WaitForEndOfFrame"/>, another iterator or routine to wait for it.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component Owner { get; }

    public bool IsRunning { get; private set; } = true;

    internal WaitKind Wait { get; private set; }

    internal long ResumeFrame { get; private set; }

    internal double ResumeTime { get; private set; }

    internal Routine? Awaited { get; private set; }

    internal void Stop()
    {
        IsRunning = false;
        _stack.Clear();
    }

    /// <summary>Advances the iterator to its next wait; false when the routine has ended.</summary>
    internal bool Advance(long frame, double time)
    {
        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            var more = top.MoveNext();
            if (!IsRunning)
            {
                // The step stopped its own routine (it hid its object, say): nothing is left to resume.
                break;
            }

            if (!more)
            {
                _stack.Pop();
                continue;
            }

            switch (top.Current)
            {
                case null:
                    Wait = WaitKind.NextFrame;
                    ResumeFrame = frame + 1;
                    return true;
                case WaitForSeconds seconds:
                    Wait = WaitKind.Time;
                    ResumeTime = time + seconds.Seconds;
                    return true;
                case WaitForEndOfFrame:
                    Wait = WaitKind.EndOfFrame;
                    ResumeFrame = frame;
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case Routine other:
                    if (!other.IsRunning)
                    {
                        continue;
                    }

                    Wait = WaitKind.Routine;
                    Awaited = other;
                    return true;
                default:
                    // Any other value waits one frame, as a plain yield does.
                    Wait = WaitKind.NextFrame;
                    ResumeFrame = frame + 1;
                    return true;
            }
        }

        IsRunning = false;
        return false;
    }

    internal enum WaitKind
    {
        NextFrame,
        Time,
        EndOfFrame,
        Routine,
    }
}
