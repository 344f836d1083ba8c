using Qv.Desktop.Window;

namespace Qv.Desktop.Tests.Window;

public sealed class MouseButtonQueueTests
{
    // The lookup runs on the thread pool before the window exists; finding nothing there would leave the window
    // reading the button once a frame (clicks inside one frame lost) with no more than a log line. Only Linux
    // builds have the hook.
    [Fact]
    public async Task The_window_library_s_button_functions_are_found_on_the_thread_pool_before_any_window_opens()
    {
        Assert.Equal(OperatingSystem.IsLinux(), await MouseButtonQueue.BeginLocate() is not null);
    }
}
