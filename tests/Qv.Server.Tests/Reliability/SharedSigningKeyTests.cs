using System.Text.Json;
using Qv.Server.Storage;
using Qv.Server.Tests.Support;

namespace Qv.Server.Tests.Reliability;

/// <summary>
/// The signing key a shared database keeps: in the clear as before without SignIn:KeyProtection, sealed with it
/// (an earlier clear one sealed at the next start), and refused, saying why, without the secret it was sealed with.
/// </summary>
public sealed class SharedSigningKeyTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("qv-shared-key-").FullName;
    private readonly CapturingLoggerProvider _log = new();

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [PostgresFact]
    public async Task The_key_is_sealed_with_the_setting_and_read_only_with_its_secret()
    {
        var database = await TestPostgres.NewSchemaAsync();
        var stored = () => TestPostgres.ScalarAsync<string>(database, "SELECT value FROM server_secrets WHERE name = 'oidc-signing-key'");

        var first = await KeyIdAsync(database, "first", protection: null);
        Assert.StartsWith("-----BEGIN PRIVATE KEY-----", await stored());
        Assert.Contains(_log.Lines, l => l.Contains("in the clear; set SignIn:KeyProtection", StringComparison.Ordinal));

        // Another instance given a secret uses the same key, and from then on the database keeps it sealed.
        var warnings = _log.Lines.Count(l => l.Contains("in the clear", StringComparison.Ordinal));
        Assert.Equal(first, await KeyIdAsync(database, "second", "a long operator secret"));
        var sealedValue = await stored();
        Assert.StartsWith("qv-protected-v1:", sealedValue);
        Assert.DoesNotContain("PRIVATE KEY", sealedValue);
        Assert.Equal(first, await KeyIdAsync(database, "third", "a long operator secret"));
        Assert.Equal(warnings, _log.Lines.Count(l => l.Contains("in the clear", StringComparison.Ordinal)));

        foreach (var (protection, says) in new[] { ((string?)null, "set SignIn:KeyProtection"), ("another secret", "protected with another secret") })
        {
            var refused = await Assert.ThrowsAsync<StorageException>(() => KeyIdAsync(database, "refused" + protection?.Length, protection));
            Assert.Contains(says, refused.Message);
        }

        Assert.Equal(sealedValue, await stored());
    }

    private async Task<string> KeyIdAsync(string database, string instance, string? protection)
    {
        await using var server = await LocalGameServer.StartAsync(new LocalServerOptions
        {
            StorageProvider = "postgres",
            StorageConnectionString = database,
            SignInKeyProtection = protection,
            DataFolder = Path.Combine(_folder, instance),
            LoggerProvider = _log,
            LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        });
        using var http = new HttpClient();
        using var keys = JsonDocument.Parse(await http.GetStringAsync(server.OidcAuthority + "/jwks"));
        return keys.RootElement.GetProperty("keys")[0].GetProperty("kid").GetString()!;
    }
}
