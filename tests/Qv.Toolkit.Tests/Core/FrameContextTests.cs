namespace Qv.Toolkit.Tests.Core;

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
        scene.Step(1 / 60f);
        Assert.Equal(1, host.StartedInFrame);

        host.Gate.SetResult();
        Thread.Sleep(20);
        Assert.Null(host.ResumedInFrame);

        for (var i = 0; i < 100 && host.ResumedInFrame is null; i++)
        {
            scene.Step(1 / 60f);
            Thread.Sleep(1);
        }

        Assert.NotNull(host.ResumedInFrame);
        Assert.True(host.ResumedInFrame > 1);
        Assert.Equal(frameThread, host.ResumedOnThread);
    }

    [Fact]
    public void Work_posted_while_draining_waits_for_the_next_frame()
    {
        var scene = new Scene();
        var ran = new List<long>();
        scene.SynchronizationContext.Post(_ =>
        {
            ran.Add(scene.FrameCount);
            scene.SynchronizationContext.Post(_ => ran.Add(scene.FrameCount), null);
        }, null);

        scene.Step(1 / 60f);
        scene.Step(1 / 60f);

        Assert.Equal([1L, 2L], ran);
    }

    private sealed class AsyncHost : Component
    {
        public TaskCompletionSource Gate { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public bool Begin { get; set; }

        public long StartedInFrame { get; private set; }

        public long? ResumedInFrame { get; private set; }

        public int ResumedOnThread { get; private set; }

        protected override void Update()
        {
            if (!Begin)
            {
                return;
            }

            Begin = false;
            _ = Run();
        }

        private async Task Run()
        {
            StartedInFrame = Scene.FrameCount;
            await Gate.Task;
            ResumedInFrame = Scene.FrameCount;
            ResumedOnThread = Environment.CurrentManagedThreadId;
        }
    }
}
