/*
 * Pins down when a Scene runs work handed to it through its SynchronizationContext, Post,
 * SwitchToFrameThread and AfterFirstFrame. The tests step frames by hand, so the thread that calls
 * Step acts as the frame thread and FrameCount is 1 during the first step. Queued work runs at the
 * start of a frame, before component updates, and work posted during that run waits for the next
 * frame. Where another thread queues work, the test spins on Pending before stepping, so the order
 * does not depend on thread timing; the ten seconds are only an upper limit.
 */
using Qv.Toolkit.Testing;

namespace Qv.Toolkit.Tests.Core;

/// <summary>
/// xUnit runs test classes of one collection one after another, so scene tests sharing this name
/// never overlap.
/// </summary>
[Collection("Scene")]
public sealed class FrameContextTests
{
    [Fact]
    public void An_await_begun_in_a_frame_resumes_on_the_frame_thread_inside_a_later_frame()
    {
        var scene = new Scene();
        var host = new SceneObject("Host", scene.Root).AddComponent<AsyncHost>();
        var frameThread = Environment.CurrentManagedThreadId;
        host.Begin = true;
        // The first frame calls the host's Update, which runs as far as its await and leaves the
        // rest waiting on the gate.
        scene.Step(1 / 60f);
        Assert.Equal(1, host.StartedInFrame);

        host.Gate.SetResult();
        // The continuation is queued for the frame thread; until a frame runs it, it has not run.
        Assert.True(SpinWait.SpinUntil(() => scene.SynchronizationContext.Pending > 0, TimeSpan.FromSeconds(10)));
        Assert.Null(host.ResumedInFrame);

        // Allows a single frame, so the continuation has to run in the very next one, not just
        // some later one.
        new SceneDriver(scene).RunUntil(() => host.ResumedInFrame is not null, maxFrames: 1);

        Assert.Equal(2, host.ResumedInFrame);
        Assert.Equal(frameThread, host.ResumedOnThread);
    }

    [Fact]
    public void Work_after_the_first_frame_waits_for_the_second_and_a_late_ask_for_the_next_frame()
    {
        var scene = new Scene();
        var ran = new List<(string, long)>();
        scene.AfterFirstFrame(() => ran.Add(("early", scene.FrameCount)));
        // Sits between two working entries to show that its exception neither leaves Step nor
        // stops the one after it.
        scene.AfterFirstFrame(() => throw new InvalidOperationException("broken warm-up"));
        scene.AfterFirstFrame(() => ran.Add(("second", scene.FrameCount)));

        scene.Step(1 / 60f);
        Assert.Empty(ran);

        scene.Step(1 / 60f);
        // Asked for after frame 2 has ended, so it runs in frame 3; the fourth step shows that
        // nothing runs again.
        scene.AfterFirstFrame(() => ran.Add(("late", scene.FrameCount)));
        scene.Step(1 / 60f);
        scene.Step(1 / 60f);

        // A failing piece of work is reported and the rest still runs, each once.
        Assert.Equal([("early", 2L), ("second", 2L), ("late", 3L)], ran);
    }

    [Fact]
    public void Work_posted_while_draining_waits_for_the_next_frame()
    {
        var scene = new Scene();
        var ran = new List<long>();
        scene.SynchronizationContext.Post(_ =>
        {
            ran.Add(scene.FrameCount);
            // Queued while frame 1 empties the queue, so it runs in frame 2. If the drain also
            // took new entries, the list would be 1, 1, and work that reposts itself could keep a
            // frame from ending.
            scene.SynchronizationContext.Post(_ => ran.Add(scene.FrameCount), null);
        }, null);

        scene.Step(1 / 60f);
        scene.Step(1 / 60f);

        Assert.Equal([1L, 2L], ran);
    }

    [Fact]
    public void Post_defers_even_on_the_frame_thread_and_Send_there_runs_at_once()
    {
        var scene = new Scene();
        var ran = new List<string>();
        scene.SynchronizationContext.Post(_ =>
        {
            scene.SynchronizationContext.Post(_ => ran.Add("posted"), null);
            // The outer callback already runs on the frame thread, so Send calls straight through
            // and "sent" comes before "after both", although the Post was made first.
            scene.SynchronizationContext.Send(_ => ran.Add("sent"), null);
            ran.Add("after both");
        }, null);

        scene.Step(1 / 60f);
        Assert.Equal(["sent", "after both"], ran);
        scene.Step(1 / 60f);
        Assert.Equal(["sent", "after both", "posted"], ran);
    }

    [Fact]
    public async Task Send_from_another_thread_waits_for_a_frame_and_brings_its_failure_back()
    {
        var scene = new Scene();
        var driver = new SceneDriver(scene);
        // Uses up frame 1, so a later value above 1 proves that the sent work ran in a new frame.
        driver.Frame();
        long ranInFrame = 0;
        // Send blocks its caller until a frame has run the work, so both calls need threads other
        // than the one that steps the scene.
        var sent = Task.Run(() => scene.SynchronizationContext.Send(_ => ranInFrame = scene.FrameCount, null));
        var failed = Task.Run(() => scene.SynchronizationContext.Send(_ => throw new FormatException("bad"), null));

        Assert.True(SpinWait.SpinUntil(() => scene.SynchronizationContext.Pending == 2, TimeSpan.FromSeconds(10)));
        Assert.False(sent.IsCompleted || failed.IsCompleted);
        driver.Frame();

        await sent;
        Assert.True(ranInFrame > 1);
        // The exception surfaces at the caller of Send, wrapped in an InvalidOperationException,
        // and not in the frame that ran the work.
        var failure = await Assert.ThrowsAsync<InvalidOperationException>(() => failed);
        Assert.IsType<FormatException>(failure.InnerException);
    }

    [Fact]
    public async Task Posted_work_and_switched_continuations_share_one_queue_in_posting_order_before_the_updates()
    {
        var scene = new Scene();
        var ran = new List<string>();
        new SceneObject("Host", scene.Root).AddComponent<UpdateProbe>().Updated = () => ran.Add("update " + scene.FrameCount);
        scene.Step(1 / 60f);
        // Drops the "update 1" entry of the first frame, so the list shows frame 2 alone.
        ran.Clear();

        await Task.Run(() => scene.Post(() => ran.Add("first post")));
        var switched = Task.Run(async () =>
        {
            await scene.SwitchToFrameThread();
            // Compares the ids inside the continuation itself, because the awaits in this test may
            // have moved the test method to another thread.
            ran.Add("switched on the frame thread: " + (scene.SynchronizationContext.FrameThreadId == Environment.CurrentManagedThreadId));
        });
        // The first post and the switched continuation make two. Without this wait the second post
        // could get ahead of the switch and change the expected order.
        Assert.True(SpinWait.SpinUntil(() => scene.SynchronizationContext.Pending == 2, TimeSpan.FromSeconds(10)));
        await Task.Run(() => scene.Post(() => ran.Add("second post")));
        Assert.Empty(ran);

        scene.Step(1 / 60f);
        await switched;

        Assert.Equal(["first post", "switched on the frame thread: True", "second post", "update 2"], ran);
    }

    [Fact]
    public void Inside_a_frame_the_switch_continues_at_once_and_a_post_waits_for_the_next_frame()
    {
        var scene = new Scene();
        var ran = new List<string>();
        scene.Post(() =>
        {
            scene.Post(() => ran.Add("posted in frame " + scene.FrameCount));
            // Already inside a frame, the await completes at once, so Switch logs its line before
            // this call returns. The post above it was made earlier but still waits for frame 2.
            _ = Switch();
            ran.Add("after the switch");
        });

        scene.Step(1 / 60f);
        scene.Step(1 / 60f);

        Assert.Equal(["switched in frame 1", "after the switch", "posted in frame 2"], ran);

        async Task Switch()
        {
            await scene.SwitchToFrameThread();
            ran.Add("switched in frame " + scene.FrameCount);
        }
    }

    private sealed class UpdateProbe : Component
    {
        /// <summary>
        /// Lets a test write its own entry from Update, so updates and queued work end up in one
        /// ordered list.
        /// </summary>
        public Action? Updated { get; set; }

        protected override void Update() => Updated?.Invoke();
    }

    private sealed class AsyncHost : Component
    {
        /// <summary>
        /// With this option SetResult does not run the rest of Run on its caller's stack, so the
        /// continuation has to go through the scene's queue.
        /// </summary>
        public TaskCompletionSource Gate { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public bool Begin { get; set; }

        public long StartedInFrame { get; private set; }

        /// <summary>
        /// Null until Run has resumed, which makes it the signal the test waits for.
        /// </summary>
        public long? ResumedInFrame { get; private set; }

        public int ResumedOnThread { get; private set; }

        protected override void Update()
        {
            if (!Begin)
            {
                return;
            }

            // Cleared before the call, so one request starts Run once and not again in each later
            // frame.
            Begin = false;
            _ = Run();
        }

        private async Task Run()
        {
            // Still runs inside Update, before the first await, so it records the frame that began
            // the work.
            StartedInFrame = Scene.FrameCount;
            await Gate.Task;
            ResumedInFrame = Scene.FrameCount;
            ResumedOnThread = Environment.CurrentManagedThreadId;
        }
    }
}
