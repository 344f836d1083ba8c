using System.Globalization;
using Microsoft.Extensions.Configuration;
using Qv.Desktop.Options;
using Qv.Platform;

namespace Qv.Desktop.Composition;

/// <summary>Reads <see cref="GameSettings"/> from the configuration the program's command line, settings file and environment make.</summary>
public static class GameSettingsLoader
{
    public const string FileName = DesktopCommandLine.FileName;
    public const string EnvironmentPrefix = DesktopCommandLine.EnvironmentPrefix;

    public static GameSettings Load(string[] args, string? folder = null) => From(DesktopCommandLine.Parse(args, folder).Configuration);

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
}
