/*
 * Turns command-line arguments and prefixed environment variables into one LocalServerOptions, and
 * prints the help text, all from a single table of settings. WantsHelp and WantsVersion look at
 * the raw arguments and are meant to be asked before Parse, which does not act on either switch.
 * Parse builds the parser's options from the table, refuses a faulty command line, then writes the
 * environment's values and after them the command line's into a fresh options object. Text becomes
 * a typed value in the small converters at the end; their FormatException travels through Apply,
 * which adds the setting's name, to Parse's caller.
 */
using System.CommandLine;
using System.Globalization;
using System.Reflection;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Qv.Server.Hosting;

/// <summary>
/// The standalone server's options: the command line (<c>--Key value</c>, <c>--Key=value</c>, or the short
/// switches below), parsed by System.CommandLine, over environment variables prefixed
/// <see cref="EnvironmentPrefix"/>. An unknown option, a stray argument or an option without its value is refused
/// with what is wrong (and, for a misspelt option, what was probably meant).
/// </summary>
internal static class ServerCommandLine
{
    /// <summary>
    /// Matched without regard to case. What follows it is the setting's key, with "__" standing for
    /// ":": QV_SERVER_PORT sets Port and QV_SERVER_Storage__Provider sets Storage:Provider.
    /// </summary>
    public const string EnvironmentPrefix = "QV_SERVER_";

    /// <summary>The short switches, beside each setting's own name.</summary>
    private static readonly Dictionary<string, string> Switches = new(StringComparer.OrdinalIgnoreCase)
    {
        [nameof(LocalServerOptions.DatabasePath)] = "--db",
        [nameof(LocalServerOptions.Urls)] = "--urls",
        [nameof(LocalServerOptions.Port)] = "--port",
        [nameof(LocalServerOptions.DataFolder)] = "--data",
    };

    /// <summary>
    /// One row a setting: its key, its help text, how a text value is written into the options, and
    /// how the default is read for the help. A row added here is thereby a command-line option, an
    /// environment variable and a help line. Keys must differ by more than case, or Parse fails
    /// while building its lookup. A last function that returns null keeps the value out of the
    /// help, as for the connection string and the keys. A converter has to throw FormatException,
    /// the one exception Apply puts the key to.
    /// </summary>
    public static readonly IReadOnlyList<ServerSetting> Settings =
    [
        new(nameof(LocalServerOptions.DatabasePath), "SQLite database file (default: qv-server.db in the data folder)", (o, v) => o.DatabasePath = v, o => o.DatabasePath),
        new("Storage:Provider", "where the data is kept: sqlite (one server) or postgres (shared by several)", (o, v) => o.StorageProvider = Provider(v), o => o.StorageProvider),
        new("Storage:ConnectionString", "the PostgreSQL connection string when Storage:Provider is postgres", (o, v) => o.StorageConnectionString = v, _ => null),
        new("SignIn:KeyProtection", "a secret that seals the signing key a shared (postgres) database keeps", (o, v) => o.SignInKeyProtection = v, _ => null),
        new(nameof(LocalServerOptions.Urls), "listen addresses, ';'-separated, instead of 127.0.0.1:Port", (o, v) => o.Urls = v, o => o.Urls),
        new(nameof(LocalServerOptions.Port), "loopback port; 0 takes a free one", (o, v) => o.Port = Number(v, 0, 65535), o => o.Port),
        new(nameof(LocalServerOptions.DataFolder), "folder of the database, signing key and outbox.log", (o, v) => o.DataFolder = v, o => o.ResolveDataFolder()),
        new(nameof(LocalServerOptions.ClientKey), "the key the Google login's tokenId is a hash of", (o, v) => o.ClientKey = v, _ => null),
        new(nameof(LocalServerOptions.OidcClientId), "client id of the desktop client at the sign-in provider", (o, v) => o.OidcClientId = v, o => o.OidcClientId),
        new(nameof(LocalServerOptions.ResetLinkBaseAddress), "address reset links start with (default: the server's own)", (o, v) => o.ResetLinkBaseAddress = v, o => o.ResetLinkBaseAddress),
        new(nameof(LocalServerOptions.SessionIdleTimeout), "a session ends after this long without a command (hh:mm:ss)", (o, v) => o.SessionIdleTimeout = Duration(v), o => o.SessionIdleTimeout),
        new(nameof(LocalServerOptions.RefreshTokenLifetime), "a sign-in refresh credential ends after this long unused (d.hh:mm:ss)", (o, v) => o.RefreshTokenLifetime = Duration(v), o => o.RefreshTokenLifetime),
        new(nameof(LocalServerOptions.LoginAttemptsPerMinute), "logins per client address and minute", (o, v) => o.LoginAttemptsPerMinute = Number(v, 1), o => o.LoginAttemptsPerMinute),
        new(nameof(LocalServerOptions.RecoveryAttemptsPerMinute), "password recoveries per client address and minute", (o, v) => o.RecoveryAttemptsPerMinute = Number(v, 1), o => o.RecoveryAttemptsPerMinute),
        new(nameof(LocalServerOptions.RegistrationsPerMinute), "registrations per client address and minute", (o, v) => o.RegistrationsPerMinute = Number(v, 1), o => o.RegistrationsPerMinute),
        new(nameof(LocalServerOptions.CodeConfirmationsPerSessionPerMinute), "transfer-code confirmations per session and minute", (o, v) => o.CodeConfirmationsPerSessionPerMinute = Number(v, 1), o => o.CodeConfirmationsPerSessionPerMinute),
        new(nameof(LocalServerOptions.CodeConfirmationsPerAddressPerMinute), "transfer-code confirmations per client address and minute", (o, v) => o.CodeConfirmationsPerAddressPerMinute = Number(v, 1), o => o.CodeConfirmationsPerAddressPerMinute),
        new(nameof(LocalServerOptions.MaxConnections), "connections held at once; 0: 3/4 of the open-file limit", (o, v) => o.MaxConnections = Number(v, 0), o => o.ResolveMaxConnections()),
        new(nameof(LocalServerOptions.PushRegistrationsPerMinute), "push tokens handed out per client address and minute", (o, v) => o.PushRegistrationsPerMinute = Number(v, 1), o => o.PushRegistrationsPerMinute),
        new(nameof(LocalServerOptions.MaxPushStreams), "push streams open at once; more are answered 503", (o, v) => o.MaxPushStreams = Number(v, 1), o => o.MaxPushStreams),
        new(nameof(LocalServerOptions.PushKeepAliveInterval), "a quiet push stream carries a comment line this often (hh:mm:ss)", (o, v) => o.PushKeepAliveInterval = Duration(v), o => o.PushKeepAliveInterval),
        new(nameof(LocalServerOptions.MaxOrganisationMembers), "most members an organisation reply lists (the nearest)", (o, v) => o.MaxOrganisationMembers = Number(v, 1), o => o.MaxOrganisationMembers),
        new(nameof(LocalServerOptions.LogLevel), "least level logged: Trace, Debug, Information, Warning, Error, Critical, None; the web framework's per-request lines from Debug", (o, v) => o.LogLevel = Level(v), o => o.LogLevel),
        new(nameof(LocalServerOptions.MaxFormBytes), "largest request form, in bytes", (o, v) => o.MaxFormBytes = Number(v, 1), o => o.MaxFormBytes),
        new(nameof(LocalServerOptions.MaxFormFields), "most fields in one form", (o, v) => o.MaxFormFields = Number(v, 1), o => o.MaxFormFields),
        new(nameof(LocalServerOptions.MaxFieldNameBytes), "longest field name, in bytes", (o, v) => o.MaxFieldNameBytes = Number(v, 1), o => o.MaxFieldNameBytes),
        new(nameof(LocalServerOptions.MaxFieldValueBytes), "longest field value, in bytes", (o, v) => o.MaxFieldValueBytes = Number(v, 1), o => o.MaxFieldValueBytes),
    ];

    /// <summary>
    /// Compares whole arguments, case included, wherever they stand, so "--db --help" asks for help
    /// instead of being refused for a missing value.
    /// </summary>
    public static bool WantsHelp(IEnumerable<string> args) => args.Any(a => a is "--help" or "-h" or "-?" or "/?");

    public static bool WantsVersion(IEnumerable<string> args) => args.Any(a => a is "--version");

    /// <summary>The server's version, as the build gives it (Directory.Build.props).</summary>
    public static string Version =>
        typeof(ServerCommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>The options the arguments and environment give; a <see cref="FormatException"/> names what is wrong.</summary>
    public static LocalServerOptions Parse(string[] args, IDictionary<string, string?>? environment = null)
    {
        // The pairs hold the very option objects added to the root; the results are looked up by
        // them further down.
        var (root, options) = Command();
        var parsed = root.ParseArguments(args);
        var problems = CommandLineRules.Problems(parsed);
        if (problems.Count > 0)
        {
            // Everything wrong with the command line is told at once, one problem a line. The
            // checks on values below stop at the first bad one instead.
            throw new FormatException(string.Join(Environment.NewLine, problems));
        }

        var result = new LocalServerOptions();
        // Ignoring case lets an upper-case variable such as QV_SERVER_DATAFOLDER find DataFolder.
        // Option names on the command line get no such leniency.
        var known = Settings.ToDictionary(s => s.Key, StringComparer.OrdinalIgnoreCase);
        // A dictionary passed in replaces the process's environment entirely; the two are not
        // merged.
        foreach (var (key, value) in EnvironmentSettings(environment ?? ReadEnvironment()))
        {
            // A variable with the prefix but no matching setting stops the parse, so a misspelt
            // name is noticed rather than leaving a default quietly in force.
            if (!known.TryGetValue(key, out var setting))
            {
                throw new FormatException($"Unknown option '{key}' ({EnvironmentPrefix}{key} in the environment).");
            }

            // The value is converted here even if the command line gives the same setting, so a
            // malformed variable is an error although it would have been overridden.
            Apply(setting, result, value);
        }

        // The command line wins over the environment.
        foreach (var (setting, option) in options)
        {
            // An option that was not typed has no result, or only an implicit one, and is skipped,
            // which leaves the environment's value or the default in place. With
            // QV_SERVER_PORT=5000 and "--port 6000", Port is first 5000 and then 6000.
            if (parsed.GetResult(option) is { Implicit: false, Tokens: [.., var last] })
            {
                Apply(setting, result, last.Value);
            }
        }

        return result;
    }

    /// <summary>
    /// Shared by both sources, so a bad value reads the same from either: "Option Port: '70000' is
    /// not a whole number from 0 to 65535."
    /// </summary>
    private static void Apply(ServerSetting setting, LocalServerOptions options, string? value)
    {
        // A null can come only from an environment dictionary; it counts as not set and leaves the
        // default.
        if (value is null)
        {
            return;
        }

        try
        {
            setting.Apply(options, value);
        }
        catch (FormatException e)
        {
            throw new FormatException($"Option {setting.Key}: {e.Message}", e);
        }
    }

    // One option a setting, named "--Setting" and, where it has one, by its short switch too; --help and
    // --version are answered before parsing.
    private static (RootCommand Root, List<(ServerSetting Setting, Option<string> Option)> Options) Command()
    {
        var root = new RootCommand("Qv local game server");
        // A new RootCommand brings its own help and version options. They are removed so that the
        // ones declared at the end of this method do not clash with them.
        root.Options.Clear();
        var options = new List<(ServerSetting, Option<string>)>();
        foreach (var setting in Settings)
        {
            var name = "--" + setting.Key;
            // With a short switch, that switch is the option's name and "--Key" its alias, so
            // messages built from the name say "--db", not "--DatabasePath". For Port the two
            // spellings are "--port" and "--Port", both needed because the parser distinguishes
            // case.
            var option = Switches.TryGetValue(setting.Key, out var shortSwitch)
                ? new Option<string>(shortSwitch, name)
                : new Option<string>(name);
            option.Description = setting.Description;
            root.Options.Add(option.WantsValue());
            options.Add((setting, option));
        }

        // Nothing reads the results of these two options. They are declared so that the parser
        // knows the names; keep them in step with WantsHelp and WantsVersion.
        root.Options.Add(new Option<bool>("--help", "-h", "-?", "/?"));
        root.Options.Add(new Option<bool>("--version"));
        return (root, options);
    }

    public static string Help()
    {
        // The defaults come from an untouched options object, so the help shows the built-in
        // values and not what the environment currently sets.
        var defaults = new LocalServerOptions();
        // The short switches are written out by hand here, so a change to Switches needs one here
        // too.
        var text = new StringBuilder()
            .AppendLine("Qv local game server")
            .AppendLine()
            .AppendLine("Usage: Qv.Server [--db PATH] [--urls URLS] [--port N] [--data FOLDER] [--Setting value ...]")
            .AppendLine()
            .AppendLine("Options:")
            .AppendLine("  --db PATH        the database file (DatabasePath)")
            .AppendLine("  --urls URLS      listen addresses (Urls); without it only 127.0.0.1 is bound")
            .AppendLine("  --port N         the loopback port (Port)")
            .AppendLine("  --data FOLDER    the data folder (DataFolder)")
            .AppendLine("  --help           prints this text")
            .AppendLine("  --version        prints the server's version")
            .AppendLine()
            .AppendLine($"Settings (--Setting value on the command line, or the environment variable {EnvironmentPrefix}Setting):");
        var width = Settings.Max(s => s.Key.Length);
        foreach (var setting in Settings)
        {
            // Null, whether withheld by the row or simply unset, prints nothing. Numbers,
            // durations and log levels are formatted invariantly, so the help reads the same under
            // every culture; other values print as they are.
            var value = setting.Default(defaults);
            var shown = value switch
            {
                null => "",
                IFormattable formattable => " [" + formattable.ToString(null, CultureInfo.InvariantCulture) + "]",
                _ => " [" + value + "]",
            };
            text.Append("  ").Append(setting.Key.PadRight(width)).Append("  ").Append(setting.Description).AppendLine(shown);
        }

        return text.ToString();
    }

    /// <summary>
    /// The "__" spelling exists because many shells do not allow ":" in a variable's name. The
    /// result is a key as Settings writes it, apart from case.
    /// </summary>
    private static IEnumerable<KeyValuePair<string, string?>> EnvironmentSettings(IDictionary<string, string?> environment) =>
        environment
            .Where(e => e.Key.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase))
            .Select(e => new KeyValuePair<string, string?>(e.Key[EnvironmentPrefix.Length..].Replace("__", ":", StringComparison.Ordinal), e.Value));

    /// <summary>
    /// Gives back the trimmed lower-case word, which may be "postgres" or "postgresql"; code that
    /// compares StorageProvider has to expect both.
    /// </summary>
    private static string Provider(string text) =>
        text.Trim().ToLowerInvariant() is "sqlite" or "postgres" or "postgresql"
            ? text.Trim().ToLowerInvariant()
            : throw new FormatException($"'{text}' is neither sqlite nor postgres.");

    /// <summary>
    /// The lookup is case-sensitive, so on a system where two variables may differ only in case,
    /// both are kept and the copy does not fail on a duplicate.
    /// </summary>
    private static Dictionary<string, string?> ReadEnvironment() =>
        Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>()
            .ToDictionary(e => (string)e.Key, e => (string?)e.Value);

    /// <summary>
    /// Both bounds are inclusive. NumberStyles.None admits digits only, so "-1", "+5", " 80" and
    /// "1,000" are refused, and a number too large for an int fails as well. For Port, 0 and 65535
    /// pass and 65536 does not.
    /// </summary>
    private static int Number(string text, int min, int max = int.MaxValue) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max
            ? value
            : throw new FormatException($"'{text}' is not a whole number from {min} to {max}.");

    /// <summary>
    /// Enum.TryParse also reads numbers, so "2" would pass as Information; the int.TryParse test
    /// refuses it and leaves the names, in any case.
    /// </summary>
    private static LogLevel Level(string text) =>
        Enum.TryParse<LogLevel>(text, ignoreCase: true, out var level) && Enum.IsDefined(level) && !int.TryParse(text, out _)
            ? level
            : throw new FormatException($"'{text}' is not a log level (Trace, Debug, Information, Warning, Error, Critical, None).");

    /// <summary>
    /// Zero and negative durations are refused. The format is TimeSpan's own: "00:20:00" is twenty
    /// minutes, "7.00:00:00" seven days, and a bare "7" is seven days too, not seconds.
    /// </summary>
    private static TimeSpan Duration(string text) =>
        TimeSpan.TryParse(text, CultureInfo.InvariantCulture, out var value) && value > TimeSpan.Zero
            ? value
            : throw new FormatException($"'{text}' is not a positive duration (hh:mm:ss).");
}
