using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Qv.Desktop.Window;

/// <summary>
/// The game window's opening in two steps: <see cref="Begin"/> makes the window and its OpenGL context hidden,
/// which takes the longest part of the program's start (the display connection, the driver and its first
/// shaders); <see cref="Show"/> gives it the size asked for and shows it. Between the two the program reads its
/// command line and settings on another thread; a run that must not play (a problem in its settings) disposes
/// the opening instead, and the window closes without ever having been shown.
/// </summary>
public sealed class WindowOpening : IDisposable
{
    /// <summary>The smallest window the game lays out in.</summary>
    public const int MinWidth = 270;

    public const int MinHeight = 480;

    /// <summary>How long <see cref="Show"/> waits for the window system to tell the new size, after a size other than the opened one.</summary>
    private static readonly TimeSpan ResizeWait = TimeSpan.FromSeconds(1);

    private readonly WindowStart _start;
    private readonly InvalidOperationException? _failure;
    private bool _open;

    private WindowOpening(WindowStart start, InvalidOperationException? failure, bool open)
    {
        _start = start;
        _failure = failure;
        _open = open;
    }

    /// <summary>
    /// Opens the window hidden, at the size of <paramref name="settings"/>, on the calling thread, which then runs
    /// its frames. When no window can be made (no display) nothing is opened and <see cref="Show"/> says so.
    /// </summary>
    public static WindowOpening Begin(WindowSettings settings, WindowStart start)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(start);
        if (!start.Display.GetAwaiter().GetResult())
        {
            return new WindowOpening(start, new InvalidOperationException(DisplayProbe.NoDisplayMessage), open: false);
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Always run: otherwise Raylib's close check blocks in the window's event wait while the window is
        // minimised, so the clock stops and a SIGTERM or Ctrl+C waits until the window is restored. Minimised, the
        // loop runs slowly and draws nothing.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint | ConfigFlags.AlwaysRunWindow | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Math.Max(1, settings.Width), Math.Max(1, settings.Height), settings.Title);
        return Raylib.IsWindowReady()
            ? new WindowOpening(start, null, open: true)
            : new WindowOpening(start, new InvalidOperationException(DisplayProbe.NoDisplayMessage), open: false);
    }

    /// <summary>
    /// Gives the window the size of <paramref name="settings"/> (centred on its monitor, as a new window is),
    /// shows it, and hands it over; throws when no window could be made.
    /// </summary>
    /// <param name="loggers">Asked for only now, so that they can be made on another thread meanwhile.</param>
    public GameWindow Show(WindowSettings settings, Func<ILoggerFactory> loggers)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(loggers);
        if (_failure is not null)
        {
            throw _failure;
        }

        ObjectDisposedException.ThrowIf(!_open, this);
        try
        {
            var width = Math.Max(1, settings.Width);
            var height = Math.Max(1, settings.Height);
            if (Raylib.GetScreenWidth() != width || Raylib.GetScreenHeight() != height)
            {
                Resize(width, height);
            }

            Raylib.SetWindowMinSize(MinWidth, MinHeight);
            WindowIcon.Apply(settings.IconFolder);

            // Escape belongs to the game (it closes popups), not to Raylib's quit shortcut.
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            var window = GameWindow.Create(settings, _start, loggers());
            _open = false;
            return window;
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>Closes the window when it was opened and not handed over (it was never shown then).</summary>
    public void Dispose()
    {
        if (_open)
        {
            _open = false;
            Raylib.CloseWindow();
        }
    }

    // The window was made at another size: it takes the new one, centred as a new window is, and the program waits
    // until the window system has told the new size, so that the first frame is drawn at it.
    private static void Resize(int width, int height)
    {
        Raylib.SetWindowSize(width, height);
        var monitor = Raylib.GetCurrentMonitor();
        var origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition(
            (int)origin.X + Math.Max(0, (Raylib.GetMonitorWidth(monitor) - width) / 2),
            (int)origin.Y + Math.Max(0, (Raylib.GetMonitorHeight(monitor) - height) / 2));
        var until = Stopwatch.GetTimestamp() + (long)(ResizeWait.TotalSeconds * Stopwatch.Frequency);
        while ((Raylib.GetRenderWidth() != width || Raylib.GetRenderHeight() != height) && Stopwatch.GetTimestamp() < until)
        {
            Raylib.PollInputEvents();
            Thread.Sleep(1);
        }
    }
}
