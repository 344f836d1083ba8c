/*
 * Checks the two waiting calls of SceneDriver, which step a scene until a condition holds.
 * RunUntil is bounded by a frame budget and RunUntilAsync by elapsed time; both return the frames
 * stepped and throw TimeoutException quoting the condition's source text. Rewording a lambda here
 * therefore changes the expected message.
 */
using Qv.Toolkit.Testing;

namespace Qv.Toolkit.Tests.Core;

[Collection("Scene")]
public sealed class SceneDriverTests
{
    /// <summary>
    /// The condition is tested before the first step, so 0 costs no frame, and again after the
    /// last, so 10 still succeeds within a budget of 10.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(7, 7)]
    [InlineData(10, 10)]
    public void RunUntil_steps_exactly_the_frames_the_condition_needs(int holdsFromFrame, int expectedFrames)
    {
        var scene = new Scene();
        var driver = new SceneDriver(scene);

        var frames = driver.RunUntil(() => scene.FrameCount >= holdsFromFrame, maxFrames: 10);

        Assert.Equal(expectedFrames, frames);
        Assert.Equal(expectedFrames, scene.FrameCount);
    }

    [Fact]
    public void RunUntil_fails_naming_the_condition_and_the_budget_once_the_budget_is_spent()
    {
        var scene = new Scene();
        var driver = new SceneDriver(scene, frameTime: 0.5f);

        var failure = Assert.Throws<TimeoutException>(() => driver.RunUntil(() => scene.Time > 100, maxFrames: 30));

        // 30 frames of 0.5 s make the 15 s.
        Assert.Equal("'() => scene.Time > 100' still did not hold after 30 frames (15 s of scene time).", failure.Message);
        Assert.Equal(30, scene.FrameCount);
    }

    [Fact]
    public async Task RunUntilAsync_steps_frames_while_other_threads_work_and_fails_naming_the_condition_when_time_runs_out()
    {
        var scene = new Scene();
        var driver = new SceneDriver(scene);
        var answered = new TaskCompletionSource();
        _ = Task.Run(async () =>
        {
            await Task.Delay(30);
            answered.SetResult();
        });

        var frames = await driver.RunUntilAsync(() => answered.Task.IsCompleted, TimeSpan.FromSeconds(10));
        // Only the start of this message is compared, because what follows the bracket can vary
        // between runs.
        var failure = await Assert.ThrowsAsync<TimeoutException>(() => driver.RunUntilAsync(() => scene.Time < 0, TimeSpan.FromMilliseconds(50)));

        Assert.True(frames > 0);
        Assert.StartsWith("'() => scene.Time < 0' still did not hold after 0.05 s (", failure.Message);
    }
}
