/*
 * Tests routines: iterators that a component starts and the scene resumes frame by frame. What an
 * iterator yields decides how long it waits: null for a frame, WaitForSeconds for a time,
 * WaitForEndOfFrame for the end of the frame, another routine or a nested iterator until that is
 * done. Each test takes a scene and host from NewScene, starts local iterators on the host and
 * steps the scene by hand, so frame numbers and times are known. Routines depend on their object:
 * hiding or destroying it ends them.
 */
using System.Collections;
using Qv.Toolkit.Frame;

namespace Qv.Toolkit.Tests.Core;

[Collection("Scene")]
public sealed class RoutineTests
{
    /// <summary>
    /// The expected frame is fps times seconds, such as 60 * 4 = 240; a wait of zero seconds still
    /// takes one frame.
    /// </summary>
    [Theory]
    [InlineData(60, 1f, 60)]
    [InlineData(30, 1f, 30)]
    [InlineData(60, 4f, 240)]
    [InlineData(60, 0f, 1)]
    public void Waiting_seconds_resumes_on_the_frame_where_the_time_is_reached(int fps, float seconds, int expectedFrames)
    {
        var (scene, host) = NewScene();
        var resumedAt = -1L;
        host.StartRoutine(Body());
        // Stops once the routine has resumed. The five spare frames let a late one fail with its
        // real frame number, and one that never resumes fail with -1.
        for (var i = 0; i < expectedFrames + 5 && resumedAt < 0; i++)
        {
            // 1f / 60 is not exact in binary, yet sixty such steps must count as a full second,
            // without a frame more.
            scene.Step(1f / fps);
        }

        Assert.Equal(expectedFrames, resumedAt);

        IEnumerator Body()
        {
            yield return new WaitForSeconds(seconds);
            resumedAt = scene.FrameCount;
        }
    }

    [Fact]
    public void A_routine_runs_to_its_first_wait_at_once_and_a_null_yield_waits_one_frame()
    {
        var (scene, host) = NewScene();
        var steps = new List<string>();
        host.StartRoutine(Body());
        // The first part runs inside StartRoutine, before any frame.
        Assert.Equal(["before"], steps);

        scene.Step(1 / 60f);
        Assert.Equal(["before", "frame 1"], steps);

        scene.Step(1 / 60f);
        // The second null ends in frame 2, and the wait for the end of the frame then ends in that
        // same frame.
        Assert.Equal(["before", "frame 1", "end of frame 2"], steps);

        IEnumerator Body()
        {
            steps.Add("before");
            yield return null;
            steps.Add($"frame {scene.FrameCount}");
            yield return null;
            yield return WaitForEndOfFrame.Instance;
            steps.Add($"end of frame {scene.FrameCount}");
        }
    }

    [Fact]
    public void End_of_frame_runs_after_updates_and_drawing_of_the_same_frame()
    {
        var (scene, host) = NewScene();
        var order = new List<string>();
        var updater = host.SceneObject.AddComponent<Recorder>();
        updater.Order = order;
        scene.Step(1 / 60f);
        // Drops the entry of frame 1, so only the order within frame 2 is compared.
        order.Clear();

        host.StartRoutine(Body());
        scene.Step(1 / 60f);

        Assert.Equal(["update 2", "routine 2"], order);

        IEnumerator Body()
        {
            yield return WaitForEndOfFrame.Instance;
            order.Add($"routine {scene.FrameCount}");
        }
    }

    [Fact]
    public void Hiding_or_destroying_the_object_stops_its_routines_and_a_hidden_object_cannot_start_one()
    {
        var (scene, host) = NewScene();
        var ticks = 0;
        var routine = host.StartRoutine(Forever());
        scene.Step(1 / 60f);
        // Hiding ends the routine for good: showing the object again does not resume it, so ticks
        // stays at the 1 from the first frame.
        host.SceneObject.SetActive(false);
        scene.Step(1 / 60f);
        host.SceneObject.SetActive(true);
        scene.Step(1 / 60f);

        Assert.Equal(1, ticks);
        Assert.False(routine.IsRunning);

        host.SceneObject.SetActive(false);
        // Starting on a hidden object does not throw; it returns a routine that is not running.
        Assert.False(host.StartRoutine(Forever()).IsRunning);

        host.SceneObject.SetActive(true);
        var second = host.StartRoutine(Forever());
        host.SceneObject.Destroy();
        // No frame runs between Destroy and this check, so the routine must stop at once.
        Assert.False(second.IsRunning);

        IEnumerator Forever()
        {
            while (true)
            {
                yield return null;
                ticks++;
            }
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_routine_that_hides_its_own_object_stops_quietly_whether_in_its_first_step_or_later(int framesFirst)
    {
        var (scene, host) = NewScene();
        var log = new List<string>();
        scene.Log = log.Add;
        var after = 0;
        // With framesFirst = 0 the object is hidden before StartRoutine has even returned; with 2
        // this happens in the second frame.
        var routine = host.StartRoutine(HideMyself());
        scene.Step(1 / 60f);
        scene.Step(1 / 60f);
        scene.Step(1 / 60f);
        scene.Step(1 / 60f);

        // The step that hides the object runs to its next wait, as any step does; nothing after that wait runs.
        Assert.False(routine.IsRunning);
        // The increment right after SetActive(false) runs, the one behind the next yield does not.
        Assert.Equal(1, after);
        Assert.Empty(log);

        IEnumerator HideMyself()
        {
            for (var i = 0; i < framesFirst; i++)
            {
                yield return null;
            }

            host.SceneObject.SetActive(false);
            after++;
            yield return null;
            after++;
        }
    }

    [Fact]
    public void A_failing_routine_is_reported_and_stops_and_a_waiting_one_resumes_when_it_ends()
    {
        var (scene, host) = NewScene();
        var log = new List<string>();
        scene.Log = log.Add;
        var resumed = false;
        // Runs to its first yield here and throws in frame 1, when the other routine is already
        // waiting for it.
        var failing = host.StartRoutine(Fail());
        host.StartRoutine(WaitFor(failing));

        scene.Step(1 / 60f);
        scene.Step(1 / 60f);
        scene.Step(1 / 60f);

        Assert.False(failing.IsRunning);
        Assert.Contains(log, line => line.Contains("boom"));
        // A routine that ends by an exception releases its waiters like one that finishes.
        Assert.True(resumed);

        static IEnumerator Fail()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }

        IEnumerator WaitFor(Routine other)
        {
            yield return other;
            resumed = true;
        }
    }

    [Fact]
    public void StopRoutine_stops_one_and_leaves_the_others()
    {
        var (scene, host) = NewScene();
        var a = 0;
        var b = 0;
        var first = host.StartRoutine(Count(() => a++));
        host.StartRoutine(Count(() => b++));
        scene.Step(1 / 60f);
        // Both have counted once by now; only the second counts again in the next frame, which
        // gives (1, 2).
        host.StopRoutine(first);
        scene.Step(1 / 60f);

        Assert.Equal((1, 2), (a, b));

        static IEnumerator Count(Action tick)
        {
            while (true)
            {
                yield return null;
                tick();
            }
        }
    }

    [Fact]
    public void A_routine_waits_for_a_nested_iterator()
    {
        var (scene, host) = NewScene();
        var steps = new List<string>();
        host.StartRoutine(Outer());
        scene.Step(0.5f);
        scene.Step(0.5f);
        scene.Step(0.5f);

        // Two steps of 0.5 reach the one second. The outer iterator goes on in the same frame as
        // the inner one ends; a frame later it would read 1.5.
        Assert.Equal(["inner done at 1", "outer done at 1"], steps);

        IEnumerator Outer()
        {
            yield return Inner();
            steps.Add($"outer done at {scene.Time}");
        }

        IEnumerator Inner()
        {
            yield return new WaitForSeconds(1);
            steps.Add($"inner done at {scene.Time}");
        }
    }

    /// <summary>
    /// The host sits on an active object under the root, without which StartRoutine would not run
    /// anything.
    /// </summary>
    private static (Scene Scene, Host Host) NewScene()
    {
        var scene = new Scene();
        var host = new SceneObject("Host", scene.Root).AddComponent<Host>();
        return (scene, host);
    }

    /// <summary>
    /// Adds no behaviour; it is there to own the routines.
    /// </summary>
    private sealed class Host : Component;

    private sealed class Recorder : Component
    {
        public List<string> Order { get; set; } = [];

        /// <summary>
        /// Writes the frame number, so that the order within a frame can be told from the order
        /// between frames.
        /// </summary>
        protected override void Update() => Order.Add($"update {Scene.FrameCount}");
    }
}
