using Qv.Toolkit.Testing;

namespace Qv.Toolkit.Tests.Core;

[Collection("Scene")]
public sealed class SceneDriverTests
{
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

        Assert.Equal("'() => scene.Time > 100' still did not hold after 30 frames (15 s of scene time).", failure.Message);
        Assert.Equal(30, scene.FrameCount);
    }
}
