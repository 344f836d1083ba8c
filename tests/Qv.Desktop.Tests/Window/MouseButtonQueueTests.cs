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

    // On Windows and macOS the window library is a PE or Mach-O file: the lookup finds nothing in it, and the
    // queue stays unhooked, so the window reads Raylib's button state once a frame as it always can.
    [Theory]
    [InlineData("win-x64", "raylib.dll")]
    [InlineData("osx-x64", "libraylib.dylib")]
    [InlineData("osx-arm64", "libraylib.dylib")]
    public void Outside_elf_the_library_has_no_symbols_and_the_queue_stays_unhooked(string system, string library)
    {
        var file = Path.Combine(AppContext.BaseDirectory, "runtimes", system, "native", library);

        Assert.Null(ElfSymbols.Read(File.ReadAllBytes(file)));
        using var queue = MouseButtonQueue.Install(Task.FromResult<MouseButtonQueue.Functions?>(null));
        Assert.False(queue.Hooked);
        Assert.Equal(0, queue.Drain(new MouseButtonQueue.Transition[4]));
    }
}
