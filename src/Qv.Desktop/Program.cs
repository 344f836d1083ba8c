using Microsoft.Extensions.Logging;
using Qv.Desktop.Composition;
using Qv.Desktop.Gallery;
using Qv.Desktop.Options;
using Qv.Desktop.Platform;
using Qv.Desktop.Window;
using Qv.Logging;
using Qv.Server;
using Qv.Toolkit;
using Qv.Toolkit.Resources;

namespace Qv.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        NativeHeap.GiveBackLargeBlocks();
        // A frame must not stop for a full blocking collection: the oldest generation is collected in the
        // background while frames go on (a large organisation's 10⁵ member buttons live there).
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
        var windowSettings = new WindowSettings();
        // Whether a display answers, and the fonts, are found out on the thread pool from the start, and so are the
        // command line, the settings and the start-up files, while the window opens here, hidden: opening it takes
        // longer than all of them. It shows only once they allow the game to start; otherwise it closes unseen.
        var windowStart = WindowStart.Begin(windowSettings.FontFolder);
        var reading = StartupReading.Begin(args);
        using var opening = StartupReading.MayOpenWindow(args) ? WindowOpening.Begin(windowSettings, windowStart) : null;
        var start = reading.GetAwaiter().GetResult();
        var options = start.Options;
        if (options.Help)
        {
            Console.Out.Write(DesktopCommandLine.Help());
            return 0;
        }

        if (options.Version)
        {
            Console.Out.WriteLine($"Qv.Desktop {DesktopCommandLine.Version}");
            return 0;
        }

        foreach (var warning in start.CommandLine.Warnings)
        {
            Console.Error.WriteLine(warning);
        }

        if (start.Problems.Count > 0)
        {
            foreach (var problem in start.Problems)
            {
                Console.Error.WriteLine(problem);
            }

            Console.Error.WriteLine("--help lists the options.");
            return 2;
        }

        if (start.FolderProblem is { } folderProblem)
        {
            // Nothing can be logged to a file in a folder that cannot be written.
            Console.Error.WriteLine(folderProblem);
            return 1;
        }

        var settings = start.Settings!;
        var logging = start.Logging!;
        if (start.ServerProblem is { } serverProblem)
        {
            using var failed = logging.GetAwaiter().GetResult();
            failed.Loggers.CreateLogger("Qv.Desktop").LogError("[Program] The game could not start: {Error}", serverProblem);
            return 1;
        }

        // The loggers and the scene's objects got ready on the thread pool while the window opened. The local
        // server starts once the window has shown its first frames, which do not wait for it to listen: what needs
        // its address waits for it instead, and a quit before then ends its start.
        GameWindow window;
        try
        {
            window = (opening ?? WindowOpening.Begin(windowSettings, windowStart))
                .Show(windowSettings with { Width = options.Width, Height = options.Height }, () => logging.GetAwaiter().GetResult().Loggers);
        }
        catch (InvalidOperationException exception)
        {
            using (var failed = logging.GetAwaiter().GetResult())
            {
                failed.Loggers.CreateLogger("Qv.Desktop").LogError("{Error}", exception.Message);
            }

            return 1;
        }

        using var log = logging.GetAwaiter().GetResult();
        var loggers = log.Loggers;
        var logger = loggers.CreateLogger("Qv.Desktop");
        using (window)
        {
            return options.Gallery ? RunGallery(window, options, settings, logger) : RunGame(window, options, settings, loggers, logger, start.SceneBuild);
        }
    }

    private static int RunGallery(GameWindow window, DesktopOptions options, GameSettings settings, ILogger logger)
    {
        var scene = new Scene(new ResourceStore(Path.Combine(AppContext.BaseDirectory, "resources")));
        window.Attach(scene);
        GalleryPage.Open(scene, settings.Language);
        return new DeveloperRun(window, scene, logger, Console.Out).Run(options);
    }

    private static int RunGame(GameWindow window, DesktopOptions options, GameSettings settings, ILoggerFactory loggers, ILogger logger, Task<PreparedScene>? sceneBuild)
    {
        GameHost host;
        try
        {
            host = GameHost.StartAsync(settings, GameHost.DesktopServices(settings, loggers), sceneBuild: sceneBuild, localServerAfter: window.FirstFrameShown).GetAwaiter().GetResult();
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or InvalidOperationException or TemplateException or UriFormatException)
        {
            logger.LogError("[Program] The game could not start: {Error}", exception.Message);
            return 1;
        }

        try
        {
            window.Attach(host.Scene);
            return new DeveloperRun(window, host.Scene, logger, Console.Out, static () => Qv.Game.UI.UIManager.Instance?.CurrentDisplay is { ActiveInHierarchy: true }).Run(options);
        }
        finally
        {
            host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
