using System.Globalization;
using Microsoft.Extensions.Configuration;
using Qv.Platform;

namespace Qv.Desktop.Composition;

/// <summary>Reads <see cref="GameSettings"/> from the settings file, the environment and the command line, later ones winning.</summary>
public static class GameSettingsLoader
{
    public const string FileName = "appsettings.json";
    public const string EnvironmentPrefix = "QV_";

    private static readonly Dictionary<string, string> Switches = new(StringComparer.OrdinalIgnoreCase)
    {
        ["--server"] = "Server:BaseAddress",
        ["--lang"] = "Language",
        ["--client-key"] = "ClientKey",
        ["--data"] = "DataFolder",
    };

    public static GameSettings Load(string[] args, string? folder = null)
    {
        var configuration = new ConfigurationBuilder()
            .SetBasePath(folder ?? AppContext.BaseDirectory)
            .AddJsonFile(FileName, optional: true)
            .AddEnvironmentVariables(EnvironmentPrefix)
            .AddCommandLine(KnownArguments(args), Switches)
            .Build();
        return From(configuration);
    }

    public static GameSettings From(IConfiguration configuration) => new()
    {
        ServerAddress = configuration["Server:BaseAddress"] ?? string.Empty,
        MaxReplyBytes = long.TryParse(configuration["Server:MaxReplyBytes"], NumberStyles.None, CultureInfo.InvariantCulture, out var limit) && limit > 0
            ? limit
            : HttpFormPoster.DefaultMaxBodyBytes,
        ClientKey = configuration["ClientKey"] ?? string.Empty,
        TermsAndConditionsAddress = configuration["Pages:TermsAndConditions"] ?? string.Empty,
        PrivacyPolicyAddress = configuration["Pages:PrivacyPolicy"] ?? string.Empty,
        SignInAuthority = configuration["SignIn:Authority"] is { Length: > 0 } authority ? authority : "https://accounts.google.com",
        SignInClientId = configuration["SignIn:ClientId"] ?? string.Empty,
        SignInClientSecret = configuration["SignIn:ClientSecret"] ?? string.Empty,
        PushToken = configuration["Push:Token"] ?? string.Empty,
        Language = configuration["Language"] ?? string.Empty,
        DataFolder = configuration["DataFolder"] ?? string.Empty,
    };

    // The developer options (--gallery, --frames, ...) belong to the window, not to the settings; the command-line
    // source takes the rest: the switches above and "--Section:Key value" pairs.
    private static string[] KnownArguments(string[] args)
    {
        var kept = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i].Split('=', 2)[0];
            var isSetting = Switches.ContainsKey(name) || name.StartsWith("--", StringComparison.Ordinal) && name.Contains(':');
            if (!isSetting)
            {
                continue;
            }

            kept.Add(args[i]);
            if (!args[i].Contains('=') && i + 1 < args.Length)
            {
                kept.Add(args[++i]);
            }
        }

        return kept.ToArray();
    }
}
