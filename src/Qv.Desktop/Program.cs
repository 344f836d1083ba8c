using Microsoft.Extensions.Logging;
using Qv.Desktop.Gallery;
using Qv.Desktop.Options;
using Qv.Desktop.Window;
using Qv.Toolkit;
using Qv.Toolkit.Resources;

namespace Qv.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        var options = DesktopOptions.Parse(args);
        if (options.Problems.Count > 0)
        {
            foreach (var problem in options.Problems)
            {
                Console.Error.WriteLine(problem);
            }

            return 2;
        }

        using var loggers = LoggerFactory.Create(static builder => builder.AddSimpleConsole(static console => console.SingleLine = true));
        var logger = loggers.CreateLogger("Qv.Desktop");
        GameWindow window;
        try
        {
            window = GameWindow.Open(new WindowSettings { Width = options.Width, Height = options.Height }, loggers);
        }
        catch (InvalidOperationException exception)
        {
            logger.LogError("{Error}", exception.Message);
            return 1;
        }

        using (window)
        {
            var scene = new Scene(new ResourceStore(Path.Combine(AppContext.BaseDirectory, "resources")));
            window.Attach(scene);

            // Until the game's own scene exists, a plain run shows the gallery too.
            GalleryPage.Open(scene);
            return new DeveloperRun(window, scene, logger, Console.Out).Run(options);
        }
    }
}
