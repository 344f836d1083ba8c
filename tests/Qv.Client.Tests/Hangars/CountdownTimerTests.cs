/*
 * Drives the countdown clock by hand with frame times and checks when it ticks and what server
 * time it then holds. Advance returns true on a tick, which adds one second to the server time,
 * while SetDateTime replaces that time without touching the wait for the next tick.
 */
using Qv.Client.Tests.Core;
using Qv.Game;
using Qv.Toolkit;

namespace Qv.Client.Tests.Hangars;

[Collection(StaticStateCollection.Name)]
public sealed class CountdownTimerTests
{
    [Theory]
    [InlineData(60, 60)]
    [InlineData(30, 30)]
    [InlineData(50, 50)]
    public void A_tick_falls_on_every_frame_that_leaves_less_than_a_frame_of_the_delay(int framesPerSecond, int framesPerTick)
    {
        var clock = Clock();
        var ticks = new List<int>();

        for (var frame = 1; frame <= framesPerTick * 5; frame++)
        {
            if (clock.Advance(1f / framesPerSecond))
            {
                ticks.Add(frame);
            }
        }

        // Frame times such as 1/60 are not exact as floats, so their sum may fall just short of a
        // second. The tick must still land on frame 60, 120 and so on, without drifting to the
        // next frame.
        Assert.Equal(Enumerable.Range(1, 5).Select(i => i * framesPerTick), ticks);
        Assert.Equal(Records.Now.AddSeconds(5), clock.ServerDateTime);
    }

    [Fact]
    public void A_long_frame_is_one_tick_and_one_second()
    {
        var clock = Clock();

        Assert.True(clock.Advance(5f));
        Assert.False(clock.Advance(1f / 60));
        Assert.Equal(Records.Now.AddSeconds(1), clock.ServerDateTime);
        // The four surplus seconds are dropped: the wait restarts at the full delay, and just the
        // one short frame has been taken off it.
        Assert.Equal(CountdownManager.COUNT_DOWN_DELAY - 1f / 60, clock.NextCountTime, 5);
    }

    [Fact]
    public void A_reply_between_ticks_moves_the_clock_at_once_and_the_next_tick_adds_one_second_on_time()
    {
        var clock = Clock();
        for (var frame = 0; frame < 30; frame++)
        {
            clock.Advance(1f / 60);
        }

        var reply = new DateTime(2025, 1, 1, 8, 0, 0);
        clock.SetDateTime(reply);
        Assert.Equal(reply, clock.ServerDateTime);

        var frames = 0;
        while (!clock.Advance(1f / 60))
        {
            frames++;
        }

        // Thirty frames passed before the reply, so 29 more without a tick and a thirtieth with
        // one make up the usual 60.
        Assert.Equal(29, frames);
        Assert.Equal(reply.AddSeconds(1), clock.ServerDateTime);
    }

    private static CountdownManager Clock()
    {
        var clock = new SceneObject("Clock").AddComponent<CountdownManager>();
        clock.SetDateTime(Records.Now);
        return clock;
    }
}
