/*
 * Turns the program's merged configuration into a typed GameSettings and, separately, lists the
 * values in it that cannot be used. From and Problems share the small parsers at the end, which
 * answer null for text they refuse: From replaces that null with a default, while Problems reports
 * it. From therefore never complains about a bad number or duration, and a caller that wants it
 * noticed has to ask Problems first, as StartupReading does before it builds the settings.
 */
using System.Globalization;
using Microsoft.Extensions.Configuration;
using Qv.Desktop.Options;
using Qv.Desktop.Push;
using Qv.Notifications;
using Qv.Platform;

namespace Qv.Desktop.Composition;

/// <summary>Reads <see cref="GameSettings"/> from the configuration the program's command line, settings file and environment make.</summary>
public static class GameSettingsLoader
{
    public const string FileName = DesktopCommandLine.FileName;
    public const string EnvironmentPrefix = DesktopCommandLine.EnvironmentPrefix;

    /// <summary>
    /// Parses the arguments and maps the result without consulting Problems, so a refused number or
    /// duration arrives here as its default.
    /// </summary>
    public static GameSettings Load(string[] args, string? folder = null) => From(DesktopCommandLine.Parse(args, folder).Configuration);

    /// <summary>
    /// Plain texts fall back only when the key is missing, but SignIn:Authority also does when it
    /// is empty. The casts to int? cannot overflow, because Count has already refused anything
    /// above int.MaxValue.
    /// </summary>
    public static GameSettings From(IConfiguration configuration) => new()
    {
        ServerAddress = configuration["Server:BaseAddress"] ?? string.Empty,
        MaxReplyBytes = ByteCount(configuration["Server:MaxReplyBytes"]) ?? HttpFormPoster.DefaultMaxBodyBytes,
        ClientKey = configuration["ClientKey"] ?? string.Empty,
        TermsAndConditionsAddress = configuration["Pages:TermsAndConditions"] ?? string.Empty,
        PrivacyPolicyAddress = configuration["Pages:PrivacyPolicy"] ?? string.Empty,
        SignInAuthority = configuration["SignIn:Authority"] is { Length: > 0 } authority ? authority : "https://accounts.google.com",
        SignInClientId = configuration["SignIn:ClientId"] ?? string.Empty,
        SignInClientSecret = configuration["SignIn:ClientSecret"] ?? string.Empty,
        SignInWaitLimit = WaitLimit(configuration["SignIn:WaitLimit"]) ?? TimeSpan.FromMinutes(5),
        PushToken = configuration["Push:Token"] ?? string.Empty,
        PushMaxLineBytes = ByteCount(configuration["Push:MaxLineBytes"]) ?? PushChannel.DefaultMaxLineBytes,
        PushLimits = new PushLimits(
            (int?)Count(configuration["Push:QueueLength"]) ?? PushLimits.DefaultQueueLength,
            ByteCount(configuration["Push:QueueCharacters"]) ?? PushLimits.DefaultQueueCharacters,
            (int?)Count(configuration["Push:MessagesPerFrame"]) ?? PushLimits.DefaultMessagesPerFrame),
        Language = configuration["Language"] ?? string.Empty,
        DataFolder = configuration["DataFolder"] ?? string.Empty,
        LogMaxFileBytes = ByteCount(configuration["Log:MaxFileBytes"]) ?? FileLoggerProvider.DefaultMaxFileBytes,
        LogFiles = FileCount(configuration["Log:Files"]) ?? FileLoggerProvider.DefaultFiles,
    };

    /// <summary>
    /// What is wrong with the settings the game reads, one line each: the program reports them and does not start,
    /// rather than play against an address it cannot use or read replies with a limit nobody asked for.
    /// </summary>
    public static IReadOnlyList<string> Problems(IConfiguration configuration)
    {
        // Each check skips a missing or empty value, which From turns into a default or an empty
        // text, and none ends the method early, so one run reports every bad key together.
        var problems = new List<string>();
        // An empty address passes because it selects the local server.
        if (configuration["Server:BaseAddress"] is { Length: > 0 } address && HttpFormPoster.HttpAddress(address) is null)
        {
            problems.Add($"Server:BaseAddress '{address}' is not an absolute http or https address.");
        }

        if (configuration["Server:MaxReplyBytes"] is { Length: > 0 } limit && ByteCount(limit) is null)
        {
            problems.Add($"Server:MaxReplyBytes '{limit}' is not a whole number of bytes above 0.");
        }

        if (configuration["Push:MaxLineBytes"] is { Length: > 0 } line && ByteCount(line) is null)
        {
            problems.Add($"Push:MaxLineBytes '{line}' is not a whole number of bytes above 0.");
        }

        // Count also caps these at int.MaxValue, so 2147483648 is reported just as 0 is.
        foreach (var key in (string[])["Push:QueueLength", "Push:QueueCharacters", "Push:MessagesPerFrame"])
        {
            if (configuration[key] is { Length: > 0 } value && Count(value) is null)
            {
                problems.Add($"{key} '{value}' is not a whole number above 0.");
            }
        }

        if (configuration["SignIn:WaitLimit"] is { Length: > 0 } wait && WaitLimit(wait) is null)
        {
            problems.Add($"SignIn:WaitLimit '{wait}' is not a duration (hh:mm:ss) between 00:00:05 and 1.00:00:00.");
        }

        if (configuration["Log:MaxFileBytes"] is { Length: > 0 } logBytes && ByteCount(logBytes) is null)
        {
            problems.Add($"Log:MaxFileBytes '{logBytes}' is not a whole number of bytes above 0.");
        }

        if (configuration["Log:Files"] is { Length: > 0 } logFiles && FileCount(logFiles) is null)
        {
            problems.Add($"Log:Files '{logFiles}' is not a whole number from 1 to 100.");
        }

        return problems;
    }

    // A count that fits an int.
    private static long? Count(string? text) => ByteCount(text) is { } count && count <= int.MaxValue ? count : null;

    /// <summary>
    /// Both bounds are inclusive. A bare number is read as days: "5" means five days and is
    /// refused, while "00:05:00" is five minutes and passes.
    /// </summary>
    private static TimeSpan? WaitLimit(string? text) =>
        TimeSpan.TryParse(text, CultureInfo.InvariantCulture, out var limit) && limit >= TimeSpan.FromSeconds(5) && limit <= TimeSpan.FromDays(1) ? limit : null;

    /// <summary>
    /// NumberStyles.None admits digits alone, so "+5", " 5" and "5.0" give null, as do 0 and 101.
    /// </summary>
    private static int? FileCount(string? text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var count) && count is >= 1 and <= 100 ? count : null;

    /// <summary>
    /// Null, empty, signed, spaced or grouped text ("1,000") gives null, and so does a number too
    /// large for a long, because TryParse returns false instead of throwing. Zero parses but fails
    /// the test above 0. Count builds on this, so a change here also alters which push limits are
    /// accepted.
    /// </summary>
    private static long? ByteCount(string? text) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var limit) && limit > 0 ? limit : null;
}
