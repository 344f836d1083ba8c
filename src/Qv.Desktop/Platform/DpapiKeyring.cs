using System.ComponentModel;
using System.Text;
using System.Text.Json;
using Qv.Platform;

namespace Qv.Desktop.Platform;

/// <summary>
/// Windows: each secret encrypted with the Data Protection API for the current user (only that user's logon can
/// decrypt it) and kept, base64-encoded, in a file of the configuration folder. The file's handling is portable
/// and the encryption a <see cref="ISecretProtection"/>, so that this logic is tested on every system and only
/// <see cref="WindowsDataProtection"/> needs Windows.
/// </summary>
internal sealed class DpapiKeyring : IKeyringBackend
{
    public const string FileName = "credentials.dpapi.json";

    private readonly string _path;
    private readonly ISecretProtection _protection;

    public DpapiKeyring(string path, ISecretProtection protection)
    {
        _path = path;
        _protection = protection;
    }

    public string Name => "Windows Data Protection";

    /// <summary>
    /// Set only by Fail and not cleared by a later success, so it means something only right after
    /// a call returned false.
    /// </summary>
    public string? LastFailure { get; private set; }

    public bool TryRead(string name, out string? secret)
    {
        secret = null;
        try
        {
            if (!Read().TryGetValue(name, out var blob))
            {
                return true;
            }

            secret = Encoding.UTF8.GetString(_protection.Unprotect(Convert.FromBase64String(blob)));
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or JsonException or FormatException or Win32Exception)
        {
            return Fail(exception);
        }
    }

    public bool TryWrite(string name, string secret)
    {
        try
        {
            var blobs = Read();
            blobs[name] = Convert.ToBase64String(_protection.Protect(Encoding.UTF8.GetBytes(secret)));
            AtomicFile.WriteAllText(_path, JsonSerializer.Serialize(blobs, PreferencesJsonContext.Default.DictionaryStringString));
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or JsonException or Win32Exception)
        {
            return Fail(exception);
        }
    }

    public bool TryDelete(string name)
    {
        try
        {
            var blobs = Read();
            // The file is rewritten only when an entry was really removed; deleting an unknown
            // name leaves the disk alone and still returns true.
            if (blobs.Remove(name))
            {
                AtomicFile.WriteAllText(_path, JsonSerializer.Serialize(blobs, PreferencesJsonContext.Default.DictionaryStringString));
            }

            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or JsonException)
        {
            return Fail(exception);
        }
    }

    private bool Fail(Exception exception)
    {
        LastFailure = exception.GetType().Name + ": " + exception.Message;
        return false;
    }

    /// <summary>
    /// A missing file and the JSON literal null both give an empty map, so callers need no null
    /// check.
    /// </summary>
    private Dictionary<string, string> Read() =>
        File.Exists(_path)
            ? JsonSerializer.Deserialize(File.ReadAllText(_path), PreferencesJsonContext.Default.DictionaryStringString) ?? new()
            : new Dictionary<string, string>(StringComparer.Ordinal);
}
