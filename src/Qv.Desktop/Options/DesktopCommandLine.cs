using System.CommandLine;
using System.Reflection;
using System.Text;
using Microsoft.Extensions.Configuration;
using Qv.Server.Hosting;

namespace Qv.Desktop.Options;

/// <summary>
/// The desktop program's one reading of its command line, settings file and environment: System.CommandLine
/// parses the options of <see cref="Options"/>, each of which sets a configuration key, over the settings file
/// (appsettings.json beside the program) and the environment variables with the prefix "QV_", later ones
/// winning; any setting can also be given as "--Section:Key value". The developer options and the game's settings
/// are both read from the one configuration this builds.
/// <para>
/// An unknown option or a stray argument, an option without its value, or with another option in its place
/// ("--lang --gallery"), is a problem the program reports (with a guess for a misspelt option) instead of
/// guessing, and it does not start. A "--Section:Key" that no part of the program reads is kept, with a warning.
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
        new("--screenshot", "Developer:Screenshot", "FILE", "Renders the frames (--frames N, 30 by default) and, in the game, waits on until its first display shows; writes the window as a PNG file and exits."),
        new("--frames", "Developer:Frames", "N", "Runs N frames, then exits."),
        new("--script", "Developer:Script", "FILE", "Plays driver steps in the real window, one a line; exits non-zero at the first unmet expectation."),
        new("--width", "Window:Width", "W", "Window width in pixels (540 by default)."),
        new("--height", "Window:Height", "H", "Window height in pixels (960 by default)."),
        new("--help", "Help", null, "Prints this help and exits."),
        new("--version", "Version", null, "Prints the game's version and exits."),
    ];

    /// <summary>The languages the game's texts are written in; --lang takes one of them.</summary>
    public static readonly IReadOnlyList<string> Languages = ["en", "pl"];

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
        ("SignIn:WaitLimit", "How long a sign-in waits for the player in the browser (hh:mm:ss, 00:05:00 by default)."),
        ("Push:Token", "An optional push token sent first in every form."),
        ("Push:MaxLineBytes", "The longest line or event the push stream may send, in bytes (64 KiB by default)."),
        ("Push:QueueLength", "How many push messages may wait for the frame (1024 by default)."),
        ("Push:QueueCharacters", "How many characters the waiting push messages may hold together (4194304 by default)."),
        ("Push:MessagesPerFrame", "How many push messages a frame handles at most (200 by default)."),
        ("Language", "As --lang."),
        ("DataFolder", "As --data."),
        ("Log:MaxFileBytes", "The size one file of the log may reach, in bytes (10 MiB by default)."),
        ("Log:Files", "How many files of the log are kept, qv.log among them (3 by default)."),
    ];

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

    /// <summary>The game's version, as the build gives it (Directory.Build.props).</summary>
    public static string Version =>
        typeof(DesktopCommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <param name="args">The program's arguments.</param>
    /// <param name="folder">Where the settings file lies; beside the program by default.</param>
    public static DesktopCommandLine Parse(string[] args, string? folder = null)
    {
        var problems = new List<string>();
        var warnings = new List<string>();
        var (arguments, settings) = SplitSettings(args, problems, warnings);
        var (root, symbols) = Command();
        var parsed = root.ParseArguments(arguments);
        problems.AddRange(CommandLineRules.Problems(parsed));

        var values = new List<KeyValuePair<string, string?>>();
        foreach (var (option, symbol) in symbols)
        {
            if (parsed.GetResult(symbol) is not { Implicit: false } result)
            {
                continue;
            }

            var given = result.Tokens is [.., var last] ? last.Value : null;
            if (option.IsFlag)
            {
                values.Add(new(option.Key, given ?? "true"));
            }
            else if (given is { Length: > 0 } && !given.StartsWith("--", StringComparison.Ordinal))
            {
                values.Add(new(option.Key, given));
            }
        }

        values.AddRange(settings);
        IConfiguration configuration;
        try
        {
            configuration = Build(values, folder, withFile: true);
        }
        catch (Exception exception) when (exception is InvalidDataException or FormatException)
        {
            // The file's own message names the line and position; the rest is still read so --help works.
            problems.Add($"{FileName} cannot be read: {exception.GetBaseException().Message}");
            configuration = Build(values, folder, withFile: false);
        }

        if (LanguageWarning(configuration["Language"]) is { } warning)
        {
            warnings.Add(warning);
        }

        return new DesktopCommandLine(configuration, problems, warnings);
    }

    /// <summary>
    /// A warning when the language asked for is none of the game's: its texts then come in English.
    /// "pl", "pl-PL" and "pl_PL.UTF-8" all name Polish.
    /// </summary>
    internal static string? LanguageWarning(string? language)
    {
        if (string.IsNullOrWhiteSpace(language))
        {
            return null;
        }

        var code = language.Trim().Split('-', '_', '.', '@')[0];
        return Languages.Contains(code, StringComparer.OrdinalIgnoreCase)
            ? null
            : $"--lang '{language}' is no language of this game, which speaks {string.Join(" and ", Languages)}; it plays in English.";
    }

    private static IConfigurationRoot Build(List<KeyValuePair<string, string?>> values, string? folder, bool withFile)
    {
        var builder = new ConfigurationBuilder().SetBasePath(folder ?? AppContext.BaseDirectory);
        if (withFile)
        {
            builder.AddJsonFile(FileName, optional: true);
        }

        return builder
            .AddEnvironmentVariables(EnvironmentPrefix)
            .AddInMemoryCollection(values)
            .Build();
    }

    // Every option in System.CommandLine's terms; the library's own --help and --version give way to the
    // program's, which print the settings too.
    private static (RootCommand Root, List<(CommandLineOption Option, Option Symbol)> Symbols) Command()
    {
        var root = new RootCommand("QV Diamond Mining");
        root.Options.Clear();
        var symbols = new List<(CommandLineOption, Option)>();
        foreach (var option in Options)
        {
            Option symbol = option.IsFlag
                ? new Option<bool>(option.Switch)
                : new Option<string>(option.Switch) { HelpName = option.Value }.WantsValue();
            symbol.Description = option.Description;
            root.Options.Add(symbol);
            symbols.Add((option, symbol));
        }

        return (root, symbols);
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

    // The "--Section:Key value" (or "--Section:Key=value") settings, taken out of the arguments before
    // System.CommandLine reads the options: any key may be set so, in the order given.
    private static (List<string> Arguments, List<KeyValuePair<string, string?>> Settings) SplitSettings(
        string[] args, List<string> problems, List<string> warnings)
    {
        var arguments = new List<string>(args.Length);
        var settings = new List<KeyValuePair<string, string?>>();
        for (var i = 0; i < args.Length; i++)
        {
            var argument = args[i];
            var equals = argument.IndexOf('=');
            var name = equals > 2 ? argument[..equals] : argument;
            if (!name.StartsWith("--", StringComparison.Ordinal) || !name.Contains(':', StringComparison.Ordinal))
            {
                arguments.Add(argument);
                continue;
            }

            if (!IsKnownKey(name[2..]))
            {
                // Kept, as any key may be set; but a misspelt key would otherwise change nothing without a word.
                warnings.Add($"'{name}' is no setting this program reads; --help lists them.");
            }

            var value = equals > 2 ? argument[(equals + 1)..] : null;
            if (value is null && i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                value = args[++i];
            }

            // A setting may be emptied on purpose ("--Server:BaseAddress=").
            if (value is null)
            {
                problems.Add($"{name} needs a value.");
                continue;
            }

            settings.Add(new(name[2..], value));
        }

        return (arguments, settings);
    }
}
