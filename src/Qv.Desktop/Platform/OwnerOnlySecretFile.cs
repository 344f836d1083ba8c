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

    private const UnixFileMode OwnerReadWrite = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    public OwnerOnlySecretFile(string path)
    {
        Path = path;
    }

    public string Path { get; }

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
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!;
        if (!Directory.Exists(folder))
        {
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(folder);
            }
            else
            {
                Directory.CreateDirectory(folder, OwnerFolder);
            }
        }

        AtomicFile.WriteAllText(Path, JsonSerializer.Serialize(secrets, PreferencesJsonContext.Default.DictionaryStringString), OwnerReadWrite);
    }
}
