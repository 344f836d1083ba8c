using System.Text;
using Microsoft.Extensions.Configuration;

namespace Qv.Desktop.Options;

/// <summary>
/// The desktop program's one reading of its command line, settings file and environment: the configuration's
/// command-line source maps every option through <see cref="Options"/> onto a configuration key, after the settings
/// file (appsettings.json beside the program) and the environment variables with the prefix "QV_", later ones
/// winning; any setting can also be given as "--Section:Key value". The developer options and the game's settings
/// are both read from the one configuration this builds.
/// <para>
/// Before the source sees them the arguments are put in its "--key=value" form: a flag is given the value "true",
/// so that it never takes the next argument for its value, and an option whose value is missing is a problem the
/// program reports instead of guessing. Options nobody knows are left out, with a warning.
/// </para>
/// </summary>
public sealed class DesktopCommandLine
{
    public const string FileName = "appsettings.json";
    public const string EnvironmentPrefix = "QV_";

    public static readonly IReadOnlyList<CommandLineOption> Options =
    [
        new("--server", "Server:BaseAddress", "URL", "Plays against the game server at URL (https, or http on a loopback address). Without it the local server starts in-process."),
        new("--lang", "Language", "pl|en", "Overrides the system language (the texts and the language the server answers in)."),
        new("--data", "DataFolder", "DIR", "The user data folder: the log, the local server's database and keys, and this run's preferences."),
        new("--client-key", "ClientKey", "KEY", "The key the Google login's token is made from."),
        new("--gallery", "Developer:Gallery", null, "Shows the widget gallery, the toolkit's visual test page."),
        new("--screenshot", "Developer:Screenshot", "FILE", "Renders the frames (--frames N, 30 by default), writes the window as a PNG file and exits."),
        new("--frames", "Developer:Frames", "N", "Runs N frames, then exits."),
        new("--script", "Developer:Script", "FILE", "Plays driver steps in the real window, one a line; exits non-zero at the first unmet expectation."),
        new("--width", "Window:Width", "W", "Window width in pixels (540 by default)."),
        new("--height", "Window:Height", "H", "Window height in pixels (960 by default)."),
        new("--help", "Help", null, "Prints this help and exits."),
    ];

    /// <summary>The settings a run reads, with what they mean, as --help prints them.</summary>
    public static readonly IReadOnlyList<(string Key, string Meaning)> Settings =
    [
        ("Server:BaseAddress", "The game server; empty for the local one."),
        ("Server:MaxReplyBytes", "The largest reply the client reads, in bytes (16 MiB by default)."),
        ("ClientKey", "The 9-character client key of the Google login."),
        ("Pages:TermsAndConditions", "The terms page the registration links to; empty for the server's /statute."),
        ("Pages:PrivacyPolicy", "The privacy policy page; empty for the server's /privacypolicy."),
        ("SignIn:Authority", "The Google sign-in's OpenID Connect authority."),
        ("SignIn:ClientId", "The sign-in's client id."),
        ("SignIn:ClientSecret", "The sign-in's client secret, where the provider hands one out."),
        ("Push:Token", "An optional push token sent first in every form."),
        ("Push:MaxLineBytes", "The longest line or event the push stream may send, in bytes (64 KiB by default)."),
        ("Push:QueueLength", "How many push messages may wait for the frame (1024 by default)."),
        ("Push:QueueCharacters", "How many characters the waiting push messages may hold together (4194304 by default)."),
        ("Push:MessagesPerFrame", "How many push messages a frame handles at most (200 by default)."),
        ("Language", "As --lang."),
        ("DataFolder", "As --data."),
    ];

    private static readonly Dictionary<string, string> SwitchMappings =
        Options.ToDictionary(static option => option.Switch, static option => option.Key, StringComparer.OrdinalIgnoreCase);

    private DesktopCommandLine(IConfiguration configuration, IReadOnlyList<string> problems, IReadOnlyList<string> warnings)
    {
        Configuration = configuration;
        Problems = problems;
        Warnings = warnings;
    }

    public IConfiguration Configuration { get; }

    /// <summary>What was wrong with the arguments; the program reports them and does not start.</summary>
    public IReadOnlyList<string> Problems { get; }

    /// <summary>Arguments that were left out because no option has their name.</summary>
    public IReadOnlyList<string> Warnings { get; }

    /// <param name="args">The program's arguments.</param>
    /// <param name="folder">Where the settings file lies; beside the program by default.</param>
    public static DesktopCommandLine Parse(string[] args, string? folder = null)
    {
        var problems = new List<string>();
        var warnings = new List<string>();
        var arguments = Shape(args, problems, warnings);
        IConfiguration configuration;
        try
        {
            configuration = Build(arguments, folder, withFile: true);
        }
        catch (Exception exception) when (exception is InvalidDataException or FormatException)
        {
            // The file's own message names the line and position; the rest is still read so --help works.
            problems.Add($"{FileName} cannot be read: {exception.GetBaseException().Message}");
            configuration = Build(arguments, folder, withFile: false);
        }

        return new DesktopCommandLine(configuration, problems, warnings);
    }

    private static IConfigurationRoot Build(List<string> arguments, string? folder, bool withFile)
    {
        var builder = new ConfigurationBuilder().SetBasePath(folder ?? AppContext.BaseDirectory);
        if (withFile)
        {
            builder.AddJsonFile(FileName, optional: true);
        }

        return builder
            .AddEnvironmentVariables(EnvironmentPrefix)
            .AddCommandLine(arguments.ToArray(), SwitchMappings)
            .Build();
    }

    /// <summary>The text --help prints: every option, then every setting and where settings come from.</summary>
    public static string Help()
    {
        var text = new StringBuilder();
        text.AppendLine("Usage: Qv.Desktop [options] [--Section:Key value ...]");
        text.AppendLine();
        text.AppendLine("Options:");
        foreach (var option in Options)
        {
            var usage = option.IsFlag ? option.Switch : $"{option.Switch} {option.Value}";
            text.AppendLine($"  {usage,-20} {option.Description}");
        }

        text.AppendLine();
        text.AppendLine($"Settings, from {FileName} beside the program, then environment variables with the prefix {EnvironmentPrefix}");
        text.AppendLine($"({EnvironmentPrefix}Server__BaseAddress), then the command line (--Server:BaseAddress URL):");
        foreach (var (key, meaning) in Settings)
        {
            text.AppendLine($"  {key,-26} {meaning}");
        }

        text.AppendLine();
        text.AppendLine("Quit with the window's close button or Ctrl+C in the terminal.");
        return text.ToString();
    }

    private static bool IsKnownKey(string key) =>
        Settings.Any(setting => string.Equals(setting.Key, key, StringComparison.OrdinalIgnoreCase))
        || Options.Any(option => string.Equals(option.Key, key, StringComparison.OrdinalIgnoreCase));

    // Every known option and "--Section:Key" setting in the "--name=value" form, in the order given.
    private static List<string> Shape(string[] args, List<string> problems, List<string> warnings)
    {
        var shaped = new List<string>(args.Length);
        for (var i = 0; i < args.Length; i++)
        {
            var argument = args[i];
            var equals = argument.IndexOf('=');
            var name = equals > 2 && argument.StartsWith("--", StringComparison.Ordinal) ? argument[..equals] : argument;
            var joined = equals > 2 && name.Length < argument.Length ? argument[(equals + 1)..] : null;
            var option = Options.FirstOrDefault(o => string.Equals(o.Switch, name, StringComparison.OrdinalIgnoreCase));
            var isSetting = option is null && name.StartsWith("--", StringComparison.Ordinal) && name.Contains(':');
            if (option is null && !isSetting)
            {
                warnings.Add($"'{argument}' is no option of this program and is ignored; --help lists them.");
                continue;
            }

            if (isSetting && !IsKnownKey(name[2..]))
            {
                // Kept, as any key may be set; but a misspelt key would otherwise change nothing without a word.
                warnings.Add($"'{name}' is no setting this program reads; --help lists them.");
            }

            if (option is { IsFlag: true })
            {
                shaped.Add($"{name}={joined ?? "true"}");
                continue;
            }

            var value = joined;
            if (value is null && i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                value = args[++i];
            }

            // A setting may be emptied on purpose ("--Server:BaseAddress="); an option always wants its value.
            if (value is null || (value.Length == 0 && option is not null))
            {
                problems.Add($"{name} needs a value.");
                continue;
            }

            shaped.Add($"{name}={value}");
        }

        return shaped;
    }
}
