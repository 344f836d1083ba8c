using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Qv.Desktop.Rendering;
using Qv.Toolkit;
using Qv.Toolkit.Input;
using Qv.Toolkit.Rendering;
using Qv.Toolkit.Resources;
using Raylib_cs;

namespace Qv.Desktop.Window;

/// <summary>
/// The game's native window: owns the Raylib context, the renderer, the picture loader and the clipboard,
/// and runs a scene's frames in it. Everything here runs on the thread that opened the window.
/// <code>
/// using var window = GameWindow.Open(new WindowSettings(), loggers);
/// window.Attach(scene);   // renderer (a recorder of each frame), clipboard, textures, frame rate
/// window.Run(scene);      // frames until the player closes the window; then Scene.Quit
/// </code>
/// </summary>
public sealed class GameWindow : IDisposable
{
    /// <summary>The game's dark blue, shown on the bars beside or above the canvas.</summary>
    public static readonly Color32 BarColor = new(17, 20, 27);

    /// <summary>Frames a second while the window is minimised or hidden.</summary>
    public const int UnseenFrameRate = 10;

    private readonly ILogger _logger;
    private readonly RaylibFonts _fonts;
    private readonly QuitSignals _quitSignals = new();
    private readonly FramePacer _pacer = new();
    private readonly FrameRecorder _recorder;
    private readonly MouseButtonQueue _buttons;
    private readonly MouseButtonQueue.Transition[] _buttonTransitions = new MouseButtonQueue.Transition[64];
    private readonly ClickCounter _clicks = new();
    private readonly TaskCompletionSource _firstFrameShown = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private long _framesBegun;
    private CanvasTransform _drawnTransform;
    private long _drawnAt;
    private int _frameRate;
    private bool? _focused;
    private string? _screenshotPath;
    private bool _screenshotWritten;
    private string? _lastFrameError;
    private bool _disposed;

    private GameWindow(WindowSettings settings, WindowStart start, ILoggerFactory loggers)
    {
        _buttons = MouseButtonQueue.Install(start.MouseButtons);
        Settings = settings;
        _logger = loggers.CreateLogger<GameWindow>();
        _fonts = RaylibFonts.Load(start.Fonts, _logger);
        Renderer = new RaylibRenderer(_fonts, loggers.CreateLogger<RaylibRenderer>());
        _recorder = new FrameRecorder(Renderer);
        if (!_buttons.Hooked)
        {
            _logger.LogInformation("[GameWindow] Mouse buttons are read once a frame: a click inside one frame may be missed.");
        }

        PictureLoader = new RaylibPictureLoader(loggers.CreateLogger<RaylibPictureLoader>());
    }

    public WindowSettings Settings { get; }

    public RaylibRenderer Renderer { get; }

    public RaylibPictureLoader PictureLoader { get; }

    public RaylibClipboard Clipboard { get; } = new();

    /// <summary>
    /// Whether each frame reads the mouse and keyboard into the scene. A script turns it off: it plays the
    /// player itself, and the real pointer must not move under it.
    /// </summary>
    public bool FeedsInput { get; set; } = true;

    /// <summary>
    /// Completes as the second frame begins: the first one has been drawn and shown, and its share of time waited
    /// out. What the first frames need not wait for (the local server's start) begins then, off their way.
    /// </summary>
    public Task FirstFrameShown => _firstFrameShown.Task;

    /// <summary>How many frames were put on the screen; the others had nothing new to show.</summary>
    public long DrawnFrames { get; private set; }

    /// <summary>How long the frames worked, the pacing sleep left out; frames that wrote a screenshot are not counted.</summary>
    public FrameWorkTimes FrameTimes { get; } = new();

    /// <summary>True once the player asked to close the window, or the terminal or the system asked the program to stop.</summary>
    public bool CloseRequested => _quitSignals.Requested || Raylib.WindowShouldClose();

    /// <summary>Opens the window; throws when no window can be made (no display).</summary>
    public static GameWindow Open(WindowSettings settings, ILoggerFactory loggers) => Open(settings, () => loggers, WindowStart.Begin(settings.FontFolder));

    /// <summary>
    /// Opens the window with what <paramref name="start"/> made beforehand (the fonts of the settings' folder),
    /// asking for the loggers only once the window is open, so that they too can be made meanwhile on another
    /// thread; throws when no window can be made (no display).
    /// </summary>
    public static GameWindow Open(WindowSettings settings, Func<ILoggerFactory> loggers, WindowStart start)
    {
        using var opening = WindowOpening.Begin(settings, start);
        return opening.Show(settings, loggers);
    }

    /// <summary>The window object over a window that <see cref="WindowOpening"/> has opened and shown.</summary>
    internal static GameWindow Create(WindowSettings settings, WindowStart start, ILoggerFactory loggers) => new(settings, start, loggers);

    /// <summary>Makes the scene draw, measure, load pictures and copy through this window.</summary>
    public void Attach(Scene scene)
    {
        scene.Renderer = _recorder;
        scene.Clipboard = Clipboard;
        FitScreenPictures(CanvasTransform.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        scene.Resources.PictureLoader = PictureLoader;

        // Pictures read before the window existed have no texture; they load again when next asked for,
        // and those already held by widgets are uploaded when first drawn.
        scene.Resources.ClearPictureCache();
        Renderer.UploadLate = LateUpload(scene.Resources);
        scene.Log ??= message => _logger.LogError("{Message}", message);
        scene.MarkLayoutDirty();
        ApplyFrameRate(scene);
    }

    /// <summary>
    /// The texture of a picture read before the window existed: the store's picture of the same path, loaded through
    /// the window's loader once and kept, so the widgets holding the early picture and those that ask the store
    /// afterwards draw the one texture instead of a copy each.
    /// </summary>
    internal static Func<Picture, RaylibTexture?> LateUpload(ResourceStore resources) =>
        picture => resources.LoadPicture(picture.Name)?.Handle as RaylibTexture;

    /// <summary>Runs frames until the player closes the window (or a stop signal comes), then tells the scene it quits.</summary>
    public void Run(Scene scene)
    {
        while (!CloseRequested)
        {
            RunFrame(scene);
        }

        scene.Quit();
    }

    /// <summary>One frame with the time since the last one began.</summary>
    public void RunFrame(Scene scene) => RunFrame(scene, null);

    /// <summary>One frame of the given time (a script's), paced like every other.</summary>
    public void RunFrame(Scene scene, float deltaTime) => RunFrame(scene, (float?)deltaTime);

    /// <summary>
    /// One frame: input, focus, the scene's step (recorded, not drawn), then the picture on screen only when it
    /// changed, the window's size changed, a screenshot is asked for or a second went by since the last one
    /// (an uncovered window shows its content again). A minimised or hidden window draws nothing. A frame that
    /// is not drawn still reads the window's events, and every frame waits out its share of time.
    /// </summary>
    private void RunFrame(Scene scene, float? deltaTime)
    {
        if (++_framesBegun == 2)
        {
            PictureLoader.StartPrefetching();
            _firstFrameShown.TrySetResult();
        }

        ApplyFrameRate(scene, Raylib.IsWindowMinimized() || Raylib.IsWindowHidden());
        var drawnBefore = DrawnFrames;
        var frameTime = _pacer.BeginFrame();
        var started = Stopwatch.GetTimestamp();
        var screenshot = _screenshotPath is not null;
        var transform = CanvasTransform.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        FitScreenPictures(transform);

        // Drained every frame, fed or not, so a script's run leaves no stale clicks behind.
        var transitions = _buttons.Drain(_buttonTransitions);
        if (FeedsInput)
        {
            RaylibInput.Poll(scene.Input, transform, _buttonTransitions.AsSpan(0, transitions), _buttons.Hooked, _clicks);
        }

        var focused = Raylib.IsWindowFocused();
        var focusChanged = focused != _focused;
        if (focusChanged)
        {
            _focused = focused;
            scene.SetApplicationFocus(focused);
        }

        _recorder.BeginFrame();
        try
        {
            scene.Step(deltaTime ?? frameTime);
            _lastFrameError = null;
        }
        catch (Exception exception)
        {
            ReportFrameError(exception);
        }

        var now = Stopwatch.GetTimestamp();
        var visible = !Raylib.IsWindowMinimized() && !Raylib.IsWindowHidden();
        if (RedrawPolicy.IsDue(_screenshotPath is not null, visible, _recorder.ChangedSinceDrawn, transform != _drawnTransform, focusChanged,
                Stopwatch.GetElapsedTime(_drawnAt, now)))
        {
            Draw(transform);
            _drawnTransform = transform;
            _drawnAt = now;
            DrawnFrames++;
        }
        else
        {
            Raylib.PollInputEvents();
        }

        // The fonts' textures that no text has asked for yet are made one a frame from the frame after the first
        // drawn one, so neither that frame nor the first one with text waits for them.
        if (drawnBefore > 0)
        {
            _fonts.UploadNext();
        }

        if (!screenshot)
        {
            FrameTimes.Record(started, Stopwatch.GetTimestamp());
        }

        _pacer.WaitForNextFrame();
    }

    // The backgrounds are kept at the size they are drawn in the window's own pixels.
    private void FitScreenPictures(CanvasTransform transform)
    {
        if (!Raylib.IsWindowMinimized())
        {
            PictureLoader.FitScreenPictures(transform.Scale * Raylib.GetRenderWidth() / Math.Max(1, Raylib.GetScreenWidth()));
        }
    }

    /// <summary>Runs one more frame and writes it as a PNG file; false (with a log line) when it cannot be written.</summary>
    public bool Screenshot(Scene scene, string path)
    {
        _screenshotPath = Path.GetFullPath(path);
        _screenshotWritten = false;
        RunFrame(scene);
        return _screenshotWritten;
    }

    private void Draw(CanvasTransform transform)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(BarColor.R, BarColor.G, BarColor.B, BarColor.A));
        Renderer.BeginFrame(transform);
        try
        {
            _recorder.Replay(Renderer);
        }
        catch (Exception exception)
        {
            ReportFrameError(exception);
        }
        Renderer.EndFrame();
        if (_screenshotPath is { } path)
        {
            _screenshotPath = null;
            _screenshotWritten = WriteScreen(path);
        }

        Raylib.EndDrawing();
    }

    // A widget that fails to draw must not end the game; say so once, not sixty times a second.
    private void ReportFrameError(Exception exception)
    {
        var text = exception.ToString();
        if (text != _lastFrameError)
        {
            _lastFrameError = text;
            _logger.LogError("[GameWindow] A frame failed: {Error}", text);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _quitSignals.Dispose();
        _buttons.Dispose();
        Renderer.Dispose();
        PictureLoader.Dispose();
        _fonts.Dispose();
        Raylib.CloseWindow();
    }

    // A window nobody sees draws nothing, and its frames only keep the game's timers, exchanges and messages
    // moving: a few a second do that, at a fraction of the cost.
    private void ApplyFrameRate(Scene scene, bool unseen = false)
    {
        var rate = Math.Max(1, scene.TargetFrameRate);
        if (unseen)
        {
            rate = Math.Min(rate, UnseenFrameRate);
        }

        if (rate != _frameRate)
        {
            _frameRate = rate;
            _pacer.FrameRate = rate;
        }
    }

    // Reads the back buffer before it is shown, with everything drawn so far flushed into it.
    private bool WriteScreen(string path)
    {
        try
        {
            if (Path.GetDirectoryName(path) is { Length: > 0 } folder)
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            _logger.LogError("[GameWindow] Cannot make the folder for the screenshot {Path}: {Error}", path, exception.Message);
            return false;
        }

        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, path))
            {
                _logger.LogError("[GameWindow] Cannot write the screenshot {Path}.", path);
                return false;
            }

            _logger.LogInformation("[GameWindow] Screenshot written to {Path} ({Width}×{Height}).", path, image.Width, image.Height);
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
