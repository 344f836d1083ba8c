using System.Text.Json;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Qv.Files;
using Qv.Logging;
using Qv.Platform;

namespace Qv.Desktop.Platform;

/// <summary>
/// Secrets in a file that only the user may read or write (mode 600, in a folder of mode 700): the last resort
/// where no keyring answers. Written atomically, like the preferences.
/// </summary>
internal sealed class OwnerOnlySecretFile
{
    public const string FileName = "credentials.json";

    private readonly ILogger _logger;

    /// <param name="loggers">Where an unreadable file is reported; none by default.</param>
    public OwnerOnlySecretFile(string path, ILoggerFactory? loggers = null)
    {
        Path = path;
        _logger = (loggers ?? NullLoggerFactory.Instance).For<OwnerOnlySecretFile>();
    }

    public string Path { get; }

    /// <summary>Removes what saves cut short by a kill left beside the file: each holds the secrets in the clear.</summary>
    public int RemoveStaleTemporaries() => AtomicFile.RemoveStaleTemporaries(Path);

    public string? Get(string name) => Read().TryGetValue(name, out var secret) ? secret : null;

    public void Set(string name, string secret)
    {
        var secrets = Read();
        secrets[name] = secret;
        Write(secrets);
    }

    public void Delete(string name)
    {
        var secrets = Read();
        if (!secrets.Remove(name))
        {
            return;
        }

        if (secrets.Count == 0)
        {
            File.Delete(Path);
        }
        else
        {
            Write(secrets);
        }
    }

    private Dictionary<string, string> Read()
    {
        if (!File.Exists(Path))
        {
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }

        try
        {
            var secrets = JsonSerializer.Deserialize(File.ReadAllText(Path), PreferencesJsonContext.Default.DictionaryStringString);
            return secrets is null ? new(StringComparer.Ordinal) : new(secrets, StringComparer.Ordinal);
        }
        catch (JsonException exception)
        {
            // Moved aside, not removed: it may still hold a password its owner wants back.
            _logger.Error("[OwnerOnlySecretFile] " + UnreadableFile.SetAside(Path, "secret file",
                // The parser's own message may quote a character of a secret: only the place is told.
                "no JSON object of texts; line " + (exception.LineNumber + 1) + ", byte " + (exception.BytePositionInLine + 1), "no stored secrets"));
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
    }

    private void Write(Dictionary<string, string> secrets)
    {
        OwnerOnly.Folder(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
        AtomicFile.WriteAllText(Path, JsonSerializer.Serialize(secrets, PreferencesJsonContext.Default.DictionaryStringString), OwnerOnly.FileMode);
    }
}
