using Qv.Desktop.Window;

namespace Qv.Desktop.Tests.Window;

public sealed class RedrawPolicyTests
{
    [Theory]
    //          screenshot visible changed resized focus  ms since drawn  due
    [InlineData(false, true, false, false, false, 16, false)] // idle: only run the frame
    [InlineData(false, true, true, false, false, 16, true)]  // something moved
    [InlineData(false, true, false, true, false, 16, true)]  // resized
    [InlineData(false, true, false, false, true, 16, true)]  // focus came or went
    [InlineData(false, true, false, false, false, 999, false)]
    [InlineData(false, true, false, false, false, 1000, true)]  // at least once a second
    [InlineData(false, false, true, true, true, 5000, false)] // minimised: nothing at all
    [InlineData(true, false, false, false, false, 16, true)]  // a screenshot is always drawn
    public void A_frame_is_drawn_only_when_it_has_something_to_show(bool screenshot, bool visible, bool changed, bool resized, bool focus, int milliseconds, bool due)
    {
        Assert.Equal(due, RedrawPolicy.IsDue(screenshot, visible, changed, resized, focus, TimeSpan.FromMilliseconds(milliseconds)));
    }
}
