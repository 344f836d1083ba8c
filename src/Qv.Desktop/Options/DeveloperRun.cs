using Microsoft.Extensions.Logging;
using Qv.Desktop.Window;
using Qv.Toolkit;
using Qv.Toolkit.Testing;

namespace Qv.Desktop.Options;

/// <summary>Runs a scene in the window the way the developer options ask: played, for a number of frames, to a screenshot, or by a script.</summary>
public sealed class DeveloperRun(GameWindow window, Scene scene, ILogger logger, TextWriter output)
{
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
        var written = RunFrames(frames - 1) && window.Screenshot(scene, file);
        scene.Quit();
        return written ? 0 : 1;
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
