using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;
using Qv.Client.Tests.Core;
using Qv.Configuration;
using Qv.Desktop.Composition;
using Qv.Desktop.Platform;
using Qv.Desktop.SignIn;
using Qv.EndToEnd.Tests.Game;
using Qv.Files;
using Qv.Game;
using Qv.Game.Models;
using Qv.Networking;
using Qv.Platform;
using Xunit.Abstractions;

namespace Qv.Reliability.Tests.Secrets;

/// <summary>
/// Plays the end-to-end flows on the desktop's real files (log file, preferences file, fallback secret file,
/// database, the server's outbox) and searches every file they leave for the secrets of the run.
/// </summary>
[Collection(StaticStateCollection.Name)]
[Trait("Category", "Reliability")]
public sealed partial class SecretScanTests(ITestOutputHelper output) : IDisposable
{
    private const string Email = "skaner@example.com";
    private const string Password = "Skan3r-tajne!";
    private const string NewPassword = "N0we-tajne-haslo";

    private readonly string _data = Directory.CreateTempSubdirectory("qv-scan-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public async Task No_log_or_file_of_a_played_session_holds_a_password_session_id_or_code_outside_its_own_store()
    {
        var secrets = await PlayOnFilesAsync(browser: null, (game, _) =>
        {
            var secrets = new Dictionary<string, string> { ["password"] = Password, ["new password"] = NewPassword };
            game.Register(Email, Password);
            game.SkipRecommendation();
            secrets["first session id"] = NetworkManager.Instance!.SessionId!;
            game.LogOut();
            game.LogIn(Email, Password);
            game.UntilVisible(ScenePaths.Hangars);
            secrets["second session id"] = NetworkManager.Instance.SessionId!;

            secrets["transfer code"] = Send(game, Commands.GenerateSafeCode, "5", null).CodeData!.Code!;
            Send(game, Commands.UpdatePassword, NewPassword, NewPassword);
            Send(game, Commands.RecoverPassword, Email, null);
            return secrets;
        });

        Assert.Empty(Scan(secrets, replies: 6));
    }

    [Fact]
    public async Task No_log_or_file_of_a_google_sign_in_holds_an_identity_token_the_session_id_or_the_refresh_credential()
    {
        var browser = new ProviderBrowser("google.skaner@example.com");
        var secrets = await PlayOnFilesAsync(browser, (game, credentials) =>
        {
            game.UntilVisible(ScenePaths.Welcome);
            game.Driver.Click(ScenePaths.WelcomeGoogle);
            game.UntilVisible(ScenePaths.Recommend);
            return new Dictionary<string, string>
            {
                ["session id"] = NetworkManager.Instance!.SessionId!,
                ["refresh credential"] = credentials.GetSecret(OidcAccountSignIn.RefreshSecretName)
                    ?? throw new Xunit.Sdk.XunitException("the sign-in kept no refresh credential"),
            };
        });

        var found = Scan(secrets, replies: 1);
        // Any signed token (a JWT: three base64url parts, the first a JSON header) wherever it stands.
        foreach (var file in Files())
        {
            if (Jwt().IsMatch(File.ReadAllText(file)))
            {
                found.Add("a signed token in " + Path.GetRelativePath(_data, file));
            }
        }

        Assert.Empty(found);
    }

    // Plays on a file log and the desktop's file stores in the data folder; the log is closed before it returns.
    private async Task<Dictionary<string, string>> PlayOnFilesAsync(IWebBrowser? browser, Func<GameFixture, ISecureCredentialStore, Dictionary<string, string>> play)
    {
        var logFile = new FileLoggerProvider(Path.Combine(_data, "logs", "qv.log"));
        var loggers = LoggerFactory.Create(builder => builder.AddProvider(logFile));
        var config = Path.Combine(_data, "config");
        OwnerOnly.Folder(config);
        var services = new GameServices
        {
            Loggers = loggers,
            Preferences = new PreferencesFile(Path.Combine(config, PreferencesFile.FileName), loggers),
            // The fallback file, not the keyring of the machine running the tests.
            Credentials = new KeyringCredentialStore(null, new OwnerOnlySecretFile(Path.Combine(config, OwnerOnlySecretFile.FileName)), loggers),
            Language = SystemLanguage.From("en"),
            Browser = browser,
        };
        try
        {
            await using var game = await GameFixture.StartAsync(services: services, dataFolder: _data);
            return play(game, services.Credentials);
        }
        finally
        {
            loggers.Dispose();
            // Writes the queued lines and closes the file.
            logFile.Dispose();
        }
    }

    private string[] Files() => Directory.GetFiles(_data, "*", SearchOption.AllDirectories);

    private List<string> Scan(Dictionary<string, string> secrets, int replies)
    {
        var files = Files();
        // The log holds every reply of the run, so the scan has something to find if blanking fails.
        var log = File.ReadAllText(Assert.Single(files, file => file.EndsWith("qv.log", StringComparison.Ordinal)));
        Assert.True(log.Split("[NetworkManager] text: ").Length > replies, "too few reply lines in the log:\n" + log);

        var found = new List<string>();
        foreach (var file in files)
        {
            var text = Encoding.UTF8.GetString(File.ReadAllBytes(file));
            foreach (var (what, secret) in secrets)
            {
                if (text.Contains(secret, StringComparison.Ordinal) && !IsItsStore(file, what))
                {
                    found.Add(what + " in " + Path.GetRelativePath(_data, file));
                }
            }
        }

        output.WriteLine($"{files.Length} files scanned for {secrets.Count} secrets: " + string.Join(", ", files.Select(file => Path.GetRelativePath(_data, file))));
        return found;
    }

    // A command as a screen sends it, on the frame thread; its reply once handled.
    private static RequestResult Send(GameFixture game, Commands command, string? a, string? b)
    {
        var network = NetworkManager.Instance!;
        var before = network.RequestResult;
        game.Driver.Scene.SynchronizationContext.Post(_ => RequestResolver.FormNetworkRequest(command, a, b, true), null);
        game.Until(() => network.RequestResult is { RequestComplete: true } reply && !ReferenceEquals(reply, before), "the reply to " + command);
        return network.RequestResult!;
    }

    // Where a secret belongs: the password and the refresh credential in the fallback secret file (the server
    // keeps only the credential's hash), an open transfer code in the database that must look it up for whoever
    // redeems it.
    private static bool IsItsStore(string file, string what) =>
        ((what.Contains("password", StringComparison.Ordinal) || what == "refresh credential") && Path.GetFileName(file) == OwnerOnlySecretFile.FileName)
        || (what == "transfer code" && Path.GetFileName(file).StartsWith("qv-server.db", StringComparison.Ordinal));

    [GeneratedRegex(@"eyJ[A-Za-z0-9_-]{8,}\.[A-Za-z0-9_-]{8,}\.[A-Za-z0-9_-]{8,}")]
    private static partial Regex Jwt();
}
