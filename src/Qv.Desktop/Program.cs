/*
 * Takes the desktop program from its command line to an exit code. Main parses and checks the
 * options, sets up logging, begins the local server unless the gallery was asked for, and opens
 * the window. RunGallery or RunGame then attaches a scene to that window and hands the loop to
 * DeveloperRun, whose result becomes the exit code. Help ends with 0, a failed window or game
 * start with 1, and bad options with 2.
 */
using Microsoft.Extensions.Logging;
using Qv.Desktop.Composition;
using Qv.Desktop.Gallery;
using Qv.Desktop.Options;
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
        var commandLine = DesktopCommandLine.Parse(args);
        var options = DesktopOptions.From(commandLine);
        if (options.Help)
        {
            Console.Out.Write(DesktopCommandLine.Help());
            return 0;
        }

        foreach (var warning in commandLine.Warnings)
        {
            Console.Error.WriteLine(warning);
        }

        // Both sources are joined before the check, so one run reports the problems of the options
        // and of the game settings together.
        var problems = options.Problems.Concat(GameSettingsLoader.Problems(commandLine.Configuration)).ToList();
        if (problems.Count > 0)
        {
            foreach (var problem in problems)
            {
                Console.Error.WriteLine(problem);
            }

            Console.Error.WriteLine("--help lists the options.");
            return 2;
        }

        var settings = GameSettingsLoader.From(commandLine.Configuration);
        // Needs the settings first, because the log lives under their data folder. Declared before
        // the logger factory, it is disposed after it.
        using var logFile = new FileLoggerProvider(Path.Combine(GameHost.DataFolder(settings), "logs", "qv.log"));
        using var loggers = LoggerFactory.Create(builder => builder
            .AddSimpleConsole(static console => console.SingleLine = true)
            .AddProvider(logFile));
        var logger = loggers.CreateLogger("Qv.Desktop");

        // The local server gets ready on the thread pool while the window opens here.
        var localServer = options.Gallery ? null : GameHost.BeginLocalServer(settings);
        GameWindow window;
        try
        {
            window = GameWindow.Open(new WindowSettings { Width = options.Width, Height = options.Height }, loggers);
        }
        catch (InvalidOperationException exception)
        {
            logger.LogError("{Error}", exception.Message);
            if (localServer is not null)
            {
                // The server was begun before the window, so a window that fails to open must
                // still stop it before the process exits.
                GameHost.StopQuietly(localServer).GetAwaiter().GetResult();
            }

            return 1;
        }

        using (window)
        {
            // Both runs return inside the using block, so the window outlives everything they do
            // with it.
            return options.Gallery ? RunGallery(window, options, settings, logger) : RunGame(window, options, settings, loggers, logger, localServer);
        }
    }

    private static int RunGallery(GameWindow window, DesktopOptions options, GameSettings settings, ILogger logger)
    {
        var scene = new Scene(new ResourceStore(Path.Combine(AppContext.BaseDirectory, "resources")));
        window.Attach(scene);
        GalleryPage.Open(scene, settings.Language);
        return new DeveloperRun(window, scene, logger, Console.Out).Run(options);
    }

    private static int RunGame(GameWindow window, DesktopOptions options, GameSettings settings, ILoggerFactory loggers, ILogger logger, Task<LocalGameServer>? localServer)
    {
        GameHost host;
        try
        {
            // Blocks instead of awaiting, so the run continues on the thread that opened the
            // window.
            host = GameHost.StartAsync(settings, GameHost.DesktopServices(settings, loggers), localServer: localServer).GetAwaiter().GetResult();
        }
        catch (Exception exception) when (exception is IOException or InvalidOperationException or TemplateException or UriFormatException)
        {
            logger.LogError("[Program] The game could not start: {Error}", exception.Message);
            return 1;
        }

        try
        {
            window.Attach(host.Scene);
            return new DeveloperRun(window, host.Scene, logger, Console.Out).Run(options);
        }
        finally
        {
            // Runs even when the loop throws, and before Main disposes the window.
            host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
