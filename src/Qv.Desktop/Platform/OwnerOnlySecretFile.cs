using Qv.Files;
using System.Text.Json;
using Qv.Platform;

namespace Qv.Desktop.Platform;

/// <summary>
/// Secrets in a file that only the user may read or write (mode 600, in a folder of mode 700): the last resort
/// where no keyring answers. Written atomically, like the preferences.
/// </summary>
internal sealed class OwnerOnlySecretFile
{
    public const string FileName = "credentials.json";

    public OwnerOnlySecretFile(string path)
    {
        Path = path;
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

        var secrets = JsonSerializer.Deserialize(File.ReadAllText(Path), PreferencesJsonContext.Default.DictionaryStringString);
        return secrets is null ? new(StringComparer.Ordinal) : new(secrets, StringComparer.Ordinal);
    }

    private void Write(Dictionary<string, string> secrets)
    {
        OwnerOnly.Folder(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
        AtomicFile.WriteAllText(Path, JsonSerializer.Serialize(secrets, PreferencesJsonContext.Default.DictionaryStringString), OwnerOnly.FileMode);
    }
}
