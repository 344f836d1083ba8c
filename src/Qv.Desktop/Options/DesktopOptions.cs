using System.Globalization;
using Qv.Desktop.Window;

namespace Qv.Desktop.Options;

/// <summary>
/// The desktop program's developer options. Options it does not know (the application's own settings,
/// such as --server or --lang) are left alone, with their values; a known option with a bad value is a
/// problem that the program reports instead of guessing.
/// <list type="bullet">
/// <item><c>--gallery</c>: show the widget gallery.</item>
/// <item><c>--screenshot FILE</c>: write the last frame as PNG and exit.</item>
/// <item><c>--frames N</c>: run N frames, then exit.</item>
/// <item><c>--script FILE</c>: play a driver script in the window; the exit code tells whether it passed.</item>
/// <item><c>--width W</c>, <c>--height H</c>: the window's size in pixels.</item>
/// </list>
/// Values may also be joined by '=' (<c>--frames=30</c>).
/// </summary>
public sealed record DesktopOptions
{
    /// <summary>Frames rendered before a screenshot when no --frames is given: enough for layout and routines to settle.</summary>
    public const int DefaultScreenshotFrames = 30;

    public bool Gallery { get; init; }

    public string? ScreenshotFile { get; init; }

    public int? Frames { get; init; }

    public string? ScriptFile { get; init; }

    public int Width { get; init; } = WindowSettings.DefaultWidth;

    public int Height { get; init; } = WindowSettings.DefaultHeight;

    /// <summary>What was wrong with known options; empty when all were fine.</summary>
    public IReadOnlyList<string> Problems { get; init; } = [];

    public static DesktopOptions Parse(string[] args)
    {
        var options = new DesktopOptions();
        var problems = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            var (name, joined) = SplitJoined(args[i]);
            switch (name)
            {
                case "--gallery":
                    options = options with { Gallery = true };
                    break;
                case "--screenshot":
                    if (Value(args, ref i, joined, name, problems) is { } screenshot)
                    {
                        options = options with { ScreenshotFile = screenshot };
                    }

                    break;
                case "--script":
                    if (Value(args, ref i, joined, name, problems) is { } script)
                    {
                        options = options with { ScriptFile = script };
                    }

                    break;
                case "--frames":
                    if (Count(args, ref i, joined, name, minimum: 1, problems) is { } frames)
                    {
                        options = options with { Frames = frames };
                    }

                    break;
                case "--width":
                    if (Count(args, ref i, joined, name, minimum: 100, problems) is { } width)
                    {
                        options = options with { Width = width };
                    }

                    break;
                case "--height":
                    if (Count(args, ref i, joined, name, minimum: 100, problems) is { } height)
                    {
                        options = options with { Height = height };
                    }

                    break;
            }
        }

        if (options.ScriptFile is not null && options.ScreenshotFile is not null)
        {
            problems.Add("--script and --screenshot do not go together; a script takes its own screenshots.");
        }

        return options with { Problems = problems };
    }

    private static (string Name, string? Value) SplitJoined(string arg)
    {
        var equals = arg.IndexOf('=');
        return arg.StartsWith("--", StringComparison.Ordinal) && equals > 2 ? (arg[..equals], arg[(equals + 1)..]) : (arg, null);
    }

    private static string? Value(string[] args, ref int i, string? joined, string name, List<string> problems)
    {
        if (joined is not null)
        {
            if (joined.Length == 0)
            {
                problems.Add($"{name} needs a value.");
                return null;
            }

            return joined;
        }

        if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            problems.Add($"{name} needs a value.");
            return null;
        }

        return args[++i];
    }

    private static int? Count(string[] args, ref int i, string? joined, string name, int minimum, List<string> problems)
    {
        if (Value(args, ref i, joined, name, problems) is not { } text)
        {
            return null;
        }

        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value < minimum)
        {
            problems.Add($"{name} must be a whole number of at least {minimum}, not '{text}'.");
            return null;
        }

        return value;
    }
}
