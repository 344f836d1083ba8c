using System.Globalization;
using Qv.Toolkit.Input;
using Qv.Toolkit.Widgets;

namespace Qv.Toolkit.Testing;

/// <summary>
/// Runs a driver script, one step a line, printing each step; stops at the first unmet expectation.
/// Steps: <c>click PATH</c>, <c>type PATH TEXT</c>, <c>key NAME</c> (with "ctrl+" or "shift+"), <c>wait SECONDS</c>,
/// <c>frames N</c>, <c>screenshot FILE</c>, <c>frame-times</c>, <c>expect-text PATH TEXT</c>, <c>expect-visible PATH</c>,
/// <c>expect-hidden PATH</c>. Blank lines and lines starting with "#" are skipped. Expectations are given a
/// moment to come true (replies from a server arrive a few frames later). A <c>type</c> step into a password
/// field is printed with its text masked, so a script's output can be shared without the password.
/// </summary>
public sealed class ScriptRunner(SceneDriver driver, TextWriter output)
{
    /// <summary>What a masked text is printed as; it gives away neither the text nor its length.</summary>
    public const string Mask = "********";

    /// <summary>How many frames an expectation may take to come true.</summary>
    public int ExpectationFrames { get; init; } = 300;

    /// <summary>Real time to pause between frames while an expectation waits (headless runs against a live server).</summary>
    public int ExpectationSleepMilliseconds { get; init; }

    /// <summary>Writes the window's picture to a file; without it a screenshot step fails.</summary>
    public Action<string>? Screenshot { get; init; }

    /// <summary>A summary of the window's frame times since it was last asked for; without it a frame-times step fails.</summary>
    public Func<string>? FrameTimes { get; init; }

    /// <summary>Runs every line; returns 0 when all steps passed, 1 at the first failure.</summary>
    public int Run(IEnumerable<string> lines)
    {
        var number = 0;
        foreach (var raw in lines)
        {
            number++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            output.WriteLine($"[{number}] {Printable(line)}");
            string? failure;
            try
            {
                failure = Execute(line);
            }
            catch (Exception exception) when (exception is InvalidOperationException or FormatException or ArgumentException or IOException)
            {
                failure = exception.Message;
            }

            if (failure is not null)
            {
                output.WriteLine($"[{number}] FAILED: {failure}");
                return 1;
            }
        }

        output.WriteLine("Script passed.");
        return 0;
    }

    private string? Execute(string line)
    {
        var (verb, rest) = Split(line);
        switch (verb)
        {
            case "click":
                driver.Click(rest);
                return null;
            case "double-click":
                // As a hand does it: the second click a fifth of a second after the first, on the same spot.
                driver.DoubleClick(rest, () => driver.Wait(0.2));
                return null;
            case "type":
                {
                    var (path, text) = Split(rest);
                    driver.Type(path, text);
                    return null;
                }
            case "key":
                driver.Key(ParseKey(rest, out var shift, out var control), shift, control);
                return null;
            case "wait":
                driver.Wait(double.Parse(rest, NumberStyles.Float, CultureInfo.InvariantCulture));
                return null;
            case "frames":
                driver.Frames(int.Parse(rest, CultureInfo.InvariantCulture));
                return null;
            case "screenshot":
                if (Screenshot is null)
                {
                    return "screenshots need a window";
                }

                Screenshot(rest);
                return null;
            case "frame-times":
                if (FrameTimes is null)
                {
                    return "frame times need a window";
                }

                output.WriteLine($"frame times: {FrameTimes()}");
                return null;
            case "expect-text":
                {
                    var (path, text) = Split(rest);
                    return Expect(() => driver.Scene.Find(path) is not null && driver.ReadText(path) == text,
                        () => $"'{path}' shows \"{(driver.Scene.Find(path) is null ? "(no such object)" : driver.ReadText(path))}\", expected \"{text}\"");
                }
            case "expect-visible":
                return Expect(() => driver.IsVisible(rest), () => $"'{rest}' is not visible");
            case "expect-hidden":
                return Expect(() => !driver.IsVisible(rest), () => $"'{rest}' is visible");
            default:
                return $"unknown step '{verb}'";
        }
    }

    private string Printable(string line)
    {
        var (verb, rest) = Split(line);
        if (verb != "type")
        {
            return line;
        }

        var (path, text) = Split(rest);
        return text.Length > 0 && IsPasswordField(path) ? $"type {path} {Mask}" : line;
    }

    // A path that finds no field yet (a typo, a screen not built) is judged by its name, so a failing step does
    // not print the password either.
    private bool IsPasswordField(string path)
    {
        if (driver.Scene.Find(path) is { } target)
        {
            var field = target.GetComponent<InputField>() ?? target.GetComponentInChildren<InputField>();
            if (field is not null)
            {
                return field.ContentType == ContentType.Password;
            }
        }

        return path.Contains("password", StringComparison.OrdinalIgnoreCase);
    }

    private string? Expect(Func<bool> condition, Func<string> describe) =>
        driver.WaitUntil(condition, ExpectationFrames, ExpectationSleepMilliseconds) ? null : describe();

    private static (string Head, string Tail) Split(string text)
    {
        var space = text.IndexOf(' ');
        return space < 0 ? (text, "") : (text[..space], text[(space + 1)..]);
    }

    private static Key ParseKey(string name, out bool shift, out bool control)
    {
        shift = false;
        control = false;
        var parts = name.Split('+', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        foreach (var modifier in parts[..^1])
        {
            switch (modifier.ToLowerInvariant())
            {
                case "shift":
                    shift = true;
                    break;
                case "ctrl":
                case "control":
                    control = true;
                    break;
                default:
                    throw new FormatException($"Unknown modifier '{modifier}'.");
            }
        }

        return Enum.TryParse<Key>(parts[^1], ignoreCase: true, out var key) && key != Key.None
            ? key
            : throw new FormatException($"Unknown key '{parts[^1]}'.");
    }
}
