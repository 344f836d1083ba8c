using Microsoft.Extensions.Logging;
using Qv.Desktop.Window;
using Qv.Toolkit;
using Qv.Toolkit.Testing;

namespace Qv.Desktop.Options;

/// <summary>
/// Runs a scene in the window the way the developer options ask: played, for a number of frames, to a screenshot,
/// or by a script. <paramref name="pageShown"/> tells when the scene shows its first page: the game's welcome
/// display comes only after a second's wait, so a screenshot waits for it rather than writing an empty frame.
/// </summary>
public sealed class DeveloperRun(GameWindow window, Scene scene, ILogger logger, TextWriter output, Func<bool>? pageShown = null)
{
    /// <summary>Frames run after the first page shows before a screenshot, so that its layout has settled.</summary>
    public const int SettleFrames = 10;

    /// <summary>The longest a screenshot waits for the first page, in frames (ten seconds at 60 a second).</summary>
    public const int MaxWaitFrames = 600;

    /// <summary>Runs and returns the program's exit code.</summary>
    public int Run(DesktopOptions options)
    {
        if (options.ScriptFile is { } script)
        {
            return RunScript(script);
        }

        if (options.ScreenshotFile is { } screenshot)
        {
            return RunToScreenshot(screenshot, options.Frames ?? DesktopOptions.DefaultScreenshotFrames);
        }

        if (options.Frames is { } frames)
        {
            var ran = RunFrames(frames);
            scene.Quit();
            return ran ? 0 : 1;
        }

        window.Run(scene);
        return 0;
    }

    private int RunToScreenshot(string file, int frames)
    {
        var written = RunFrames(frames - 1) && WaitForPage() && window.Screenshot(scene, file);
        scene.Quit();
        return written ? 0 : 1;
    }

    // False only when the player closed the window meanwhile; a page that never shows is said in the log, and the
    // frame is written as it is.
    private bool WaitForPage()
    {
        if (pageShown is null || pageShown())
        {
            return true;
        }

        for (var waited = 0; waited < MaxWaitFrames; waited++)
        {
            if (window.CloseRequested)
            {
                return false;
            }

            window.RunFrame(scene);
            if (pageShown())
            {
                logger.LogInformation("[DeveloperRun] The first page showed {Frames} frames later than asked; the screenshot waited for it.", waited + 1);
                for (var settle = 0; settle < SettleFrames; settle++)
                {
                    if (window.CloseRequested)
                    {
                        return false;
                    }

                    window.RunFrame(scene);
                }

                return true;
            }
        }

        logger.LogWarning("[DeveloperRun] No page showed within {Frames} more frames; the screenshot shows the window as it is.", MaxWaitFrames);
        return true;
    }

    // False when the player closed the window first. The second half of the frames is steady (layout done,
    // textures and texts cached): what it allocates is logged, and should be nothing, and so is how many of
    // those frames had something new to draw.
    private bool RunFrames(int count)
    {
        var steadyFrom = count / 2;
        var allocatedBefore = 0L;
        var drawnBefore = 0L;
        for (var i = 0; i < count; i++)
        {
            if (window.CloseRequested)
            {
                logger.LogError("[DeveloperRun] The window was closed after {Frames} of {Count} frames.", i, count);
                return false;
            }

            if (i == steadyFrom)
            {
                allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
                drawnBefore = window.DrawnFrames;
            }

            window.RunFrame(scene);
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        if (count - steadyFrom >= 2)
        {
            logger.LogInformation("[DeveloperRun] Steady frames {From} to {To} allocated {Bytes} bytes and drew {Drawn} of them.",
                steadyFrom + 1, count, allocated, window.DrawnFrames - drawnBefore);
        }

        return true;
    }

    private int RunScript(string file)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(file);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            logger.LogError("[DeveloperRun] Cannot read the script {File}: {Error}", file, exception.Message);
            return 1;
        }

        // The script plays the player; the real pointer and keys stay out of its way.
        window.FeedsInput = false;
        var driver = new SceneDriver(scene)
        {
            FrameRunner = frameTime =>
            {
                if (window.CloseRequested)
                {
                    throw new InvalidOperationException("the window was closed");
                }

                window.RunFrame(scene, frameTime);
            },
        };
        var runner = new ScriptRunner(driver, output)
        {
            Screenshot = path =>
            {
                if (!window.Screenshot(scene, path))
                {
                    throw new IOException($"the screenshot '{path}' could not be written");
                }
            },
            FrameTimes = window.FrameTimes.TakeSummary,
        };
        var result = runner.Run(lines);
        scene.Quit();
        return result;
    }
}
