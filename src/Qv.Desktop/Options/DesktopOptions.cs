using System.Globalization;
using Microsoft.Extensions.Configuration;
using Qv.Desktop.Window;

namespace Qv.Desktop.Options;

/// <summary>
/// The desktop program's developer options, read from the configuration <see cref="DesktopCommandLine"/> builds.
/// A known option with a bad value is a problem that the program reports instead of guessing.
/// <list type="bullet">
/// <item><c>--gallery</c>: show the widget gallery.</item>
/// <item><c>--screenshot FILE</c>: write the last frame as PNG and exit.</item>
/// <item><c>--frames N</c>: run N frames, then exit.</item>
/// <item><c>--script FILE</c>: play a driver script in the window; the exit code tells whether it passed.</item>
/// <item><c>--width W</c>, <c>--height H</c>: the window's size in pixels.</item>
/// <item><c>--help</c>: print the options and settings and exit.</item>
/// <item><c>--version</c>: print the game's version and exit.</item>
/// </list>
/// Values may also be joined by '=' (<c>--frames=30</c>).
/// </summary>
public sealed record DesktopOptions
{
    /// <summary>Frames rendered before a screenshot when no --frames is given: enough for layout and routines to settle.</summary>
    public const int DefaultScreenshotFrames = 30;

    public bool Gallery { get; init; }

    public bool Help { get; init; }

    public bool Version { get; init; }

    public string? ScreenshotFile { get; init; }

    public int? Frames { get; init; }

    public string? ScriptFile { get; init; }

    public int Width { get; init; } = WindowSettings.DefaultWidth;

    public int Height { get; init; } = WindowSettings.DefaultHeight;

    /// <summary>What was wrong with known options; empty when all were fine.</summary>
    public IReadOnlyList<string> Problems { get; init; } = [];

    /// <summary>Reads the options from the command line (with the settings file and environment beside it).</summary>
    public static DesktopOptions Parse(string[] args) => From(DesktopCommandLine.Parse(args));

    public static DesktopOptions From(DesktopCommandLine commandLine)
    {
        var configuration = commandLine.Configuration;
        var problems = new List<string>(commandLine.Problems);
        var options = new DesktopOptions
        {
            Gallery = Flag(configuration, "--gallery", problems),
            Help = Flag(configuration, "--help", problems),
            Version = Flag(configuration, "--version", problems),
            ScreenshotFile = Text(configuration, "--screenshot"),
            ScriptFile = Text(configuration, "--script"),
            Frames = Count(configuration, "--frames", minimum: 1, problems),
            Width = Count(configuration, "--width", minimum: 100, problems) ?? WindowSettings.DefaultWidth,
            Height = Count(configuration, "--height", minimum: 100, problems) ?? WindowSettings.DefaultHeight,
        };

        if (options.ScriptFile is not null && options.ScreenshotFile is not null)
        {
            problems.Add("--script and --screenshot do not go together; a script takes its own screenshots.");
        }

        return options with { Problems = problems };
    }

    private static string KeyOf(string option) => DesktopCommandLine.Options.First(o => o.Switch == option).Key;

    private static string? Text(IConfiguration configuration, string option) =>
        configuration[KeyOf(option)] is { Length: > 0 } value ? value : null;

    private static bool Flag(IConfiguration configuration, string option, List<string> problems)
    {
        if (Text(configuration, option) is not { } text)
        {
            return false;
        }

        if (!bool.TryParse(text, out var value))
        {
            problems.Add($"{option} is on or off (true or false), not '{text}'.");
        }

        return value;
    }

    private static int? Count(IConfiguration configuration, string option, int minimum, List<string> problems)
    {
        if (Text(configuration, option) is not { } text)
        {
            return null;
        }

        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value < minimum)
        {
            problems.Add($"{option} must be a whole number of at least {minimum}, not '{text}'.");
            return null;
        }

        return value;
    }
}
