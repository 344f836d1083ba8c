using System.Runtime.CompilerServices;

namespace Qv.Toolkit.Frame;

/// <summary>
/// Awaited, continues on the frame thread: at once when the awaiting code already runs inside a frame of the
/// scene, otherwise at the fixed point for posted work of the next frame, in the order of
/// <see cref="Scene.Post(Action)"/>. Made by <see cref="Scene.SwitchToFrameThread"/>.
/// </summary>
public readonly struct FrameThreadSwitch : INotifyCompletion
{
    private readonly FrameSynchronizationContext _frame;

    internal FrameThreadSwitch(FrameSynchronizationContext frame) => _frame = frame;

    public FrameThreadSwitch GetAwaiter() => this;

    public bool IsCompleted => SynchronizationContext.Current == _frame;

    public void OnCompleted(Action continuation) => _frame.Post(continuation);

    public void GetResult()
    {
    }
}
