using Qv.Desktop.Composition;
using Qv.Desktop.Platform;

namespace Qv.Desktop.Tests.Platform;

/// <summary>
/// A preferences or secret file that cannot be read is moved aside once and kept byte for byte, the log says so
/// in one line (no stack trace), the program starts empty, and the next start finds nothing to complain of.
/// </summary>
public sealed class UnreadableFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("qv-unreadable-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    public static TheoryData<string, byte[]> Cases()
    {
        var cases = new TheoryData<string, byte[]>();
        foreach (var file in new[] { PreferencesFile.FileName, OwnerOnlySecretFile.FileName })
        {
            foreach (var content in new[] { "{ not json", "{\"login-password\":\"tajne", "[1,2,3]", "{\"save_save\":17}", "\0\0\0\0" })
            {
                cases.Add(file, System.Text.Encoding.UTF8.GetBytes(content));
            }

            cases.Add(file, [0xFF, 0xFE, 0x7B, 0x00]);
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_unreadable_file_is_moved_aside_once_and_the_program_starts_empty(string fileName, byte[] content)
    {
        var path = Path.Combine(_folder, fileName);
        File.WriteAllBytes(path, content);

        var lines = Start(fileName);

        Assert.Null(Read(fileName));
        var line = Assert.Single(lines, l => l.Contains(" fail ", StringComparison.Ordinal));
        Assert.Contains(path + " cannot be read (", line);
        Assert.Contains("it was moved to " + path + UnreadableFile.Suffix + "; starting with ", line);
        Assert.Single(lines);
        Assert.False(File.Exists(path));
        Assert.Equal(content, File.ReadAllBytes(path + UnreadableFile.Suffix));

        // Once: the next start is quiet, and a new bad file does not overwrite the one kept before.
        Assert.Empty(Start(fileName));
        File.WriteAllBytes(path, [0x7B]);
        Start(fileName);
        Assert.Equal(content, File.ReadAllBytes(path + UnreadableFile.Suffix));
        Assert.Equal([0x7B], File.ReadAllBytes(path + UnreadableFile.Suffix + "-2"));
    }

    /// <summary>Opens the store as the program does at start, reads the login, and returns the lines of the real log file.</summary>
    private string[] Start(string fileName)
    {
        var logFile = Path.Combine(_folder, "logs", Guid.NewGuid().ToString("N") + ".log");
        using (var logging = DesktopLogging.Create(logFile))
        {
            if (fileName == PreferencesFile.FileName)
            {
                new PreferencesFile(Path.Combine(_folder, fileName), logging.Loggers).GetString("save_save");
            }
            else
            {
                new KeyringCredentialStore(null, new OwnerOnlySecretFile(Path.Combine(_folder, fileName), logging.Loggers), logging.Loggers).GetSecret("login-password");
            }
        }

        // The store without a keyring says so at every start; that line is not about the file.
        return File.ReadAllLines(logFile).Where(l => !l.Contains("has no keyring", StringComparison.Ordinal)).ToArray();
    }

    private string? Read(string fileName) => fileName == PreferencesFile.FileName
        ? new PreferencesFile(Path.Combine(_folder, fileName), Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance).GetString("save_save")
        : new OwnerOnlySecretFile(Path.Combine(_folder, fileName)).Get("login-password");
}
