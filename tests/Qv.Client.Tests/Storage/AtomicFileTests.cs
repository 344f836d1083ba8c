using System.Runtime.Versioning;
using Qv.Client.Tests.Core;
using Qv.Platform;

namespace Qv.Client.Tests.Storage;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("qv-atomic-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_old_text_is_replaced_whole_and_no_temporary_file_is_left()
    {
        var path = Path.Combine(_folder, "nested", "file.txt");
        AtomicFile.WriteAllText(path, "old text that is longer");
        AtomicFile.WriteAllText(path, "new");

        Assert.Equal("new", File.ReadAllText(path));
        Assert.Equal(["file.txt"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    // A write in place truncates the file that a reader (or a crash) sees half done; a rename leaves the old
    // file whole until the new one takes its name.
    [UnixFact]
    public void The_new_text_takes_the_name_while_the_old_file_stays_whole()
    {
        var path = Path.Combine(_folder, "file.txt");
        AtomicFile.WriteAllText(path, "old text");
        using var reader = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);

        AtomicFile.WriteAllText(path, "replacement");

        using var oldText = new StreamReader(reader);
        Assert.Equal("old text", oldText.ReadToEnd());
        Assert.Equal("replacement", File.ReadAllText(path));
    }

    [Fact]
    public void A_failed_write_leaves_the_old_text()
    {
        var path = Path.Combine(_folder, "file.txt");
        AtomicFile.WriteAllText(path, "old text");

        // A lone surrogate cannot be written as UTF-8: the write fails before the old file is touched.
        Assert.ThrowsAny<Exception>(() => AtomicFile.WriteAllText(path, "broken \ud800 text"));

        Assert.Equal("old text", File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(_folder));
    }

    [UnixFact]
    [UnsupportedOSPlatform("windows")]
    public void A_file_can_be_made_readable_by_its_owner_only()
    {
        var path = Path.Combine(_folder, "secret");
        AtomicFile.WriteAllText(path, "s", UnixFileMode.UserRead | UnixFileMode.UserWrite);

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }
}
