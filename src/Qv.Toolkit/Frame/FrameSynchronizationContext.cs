using System.Collections.Concurrent;

namespace Qv.Toolkit.Frame;

/// <summary>
/// Runs posted work on the frame thread at one fixed point of each frame, so that an <c>await</c> begun on the
/// frame thread resumes there and everything the game does stays on one thread.
/// </summary>
/// <remarks>
/// <para>
/// <see cref="Post"/> always defers, from any thread, the frame thread included: the work is queued and runs at
/// the frame's fixed point (after input, before updates), never inside the call. Work runs in the order it was
/// posted; work posted while the queue is being run waits for the next frame, so a continuation that posts
/// again cannot hold a frame for ever. A failure of posted work is reported and the rest of the queue runs.
/// </para>
/// <para>
/// <see cref="Send"/> runs the work at once when called on the frame thread (queueing it there would wait for
/// a frame that cannot come). From another thread it queues the work like <see cref="Post"/> and blocks until
/// the frame thread has run it; a failure is thrown to the sender as an <see cref="InvalidOperationException"/>
/// holding it. While no frames run (the loop stopped or not started), a <see cref="Send"/> from another thread
/// waits until they do.
/// </para>
/// </remarks>
public sealed class FrameSynchronizationContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private static readonly SendOrPostCallback RunAction = static work => ((Action)work!)();
    private readonly Action<string, Exception> _onError;

    public FrameSynchronizationContext(Action<string, Exception> onError) => _onError = onError;

    public int FrameThreadId { get; internal set; } = Environment.CurrentManagedThreadId;

    public int Pending => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    /// <summary><see cref="Post(SendOrPostCallback, object?)"/> for work without state.</summary>
    internal void Post(Action work) => _queue.Enqueue((RunAction, work));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId == FrameThreadId)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(_ =>
        {
            try
            {
                d(state);
            }
            catch (Exception exception)
            {
                failure = exception;
            }
            finally
            {
                done.Set();
            }
        }, null);
        done.Wait();
        if (failure is not null)
        {
            throw new InvalidOperationException("Work sent to the frame thread failed.", failure);
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs the work posted before this call; work that it posts in turn waits for the next frame.</summary>
    internal void Drain()
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception exception)
            {
                _onError("Posted work failed", exception);
            }
        }
    }
}
