/*
 * Reads the Unix modes of what the server keeps on disk. One test lets the server create
 * everything and checks the modes while it runs; the other loosens the database's mode between two
 * runs and expects the second start to tighten it. Both work in temporary folders, which they
 * delete even when an assertion fails.
 */
using Qv.Server.Tests.Support;

namespace Qv.Server.Tests.Reliability;

/// <summary>The data folder, the database and the outbox hold secrets: other users of the machine may not read them.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class FileRightsTests
{
    /// <summary>
    /// A folder needs the execute bit for its owner to enter it; files do without.
    /// </summary>
    private const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    [UnixFact]
    public async Task The_data_folder_database_and_outbox_are_made_owner_only()
    {
        // Only the root is made here. The data folder is left for the server's start, so that its
        // mode is not the test's own doing.
        var root = Directory.CreateTempSubdirectory("qv-rights-").FullName;
        var folder = Path.Combine(root, "data");
        var database = Path.Combine(folder, "qv-server.db");
        try
        {
            await using (var server = await TestServer.StartAsync(o => o.DatabasePath = database, folder))
            {
                await server.PlayerAsync("lost@example.com");
                // Asking for recovery gives the outbox something to hold, so that its file exists
                // for the check below.
                await server.Client().PostAsync("RecoverPassword", ("email", "lost@example.com"));

                Assert.Equal(OwnerOnlyFolder, File.GetUnixFileMode(folder));
                // Checked while the server is up, because SQLite normally deletes the -wal file
                // when the last connection closes.
                foreach (var file in new[] { database, database + "-wal", server.Server.OutboxPath, Path.Combine(folder, "oidc-signing-key.pem") })
                {
                    Assert.True(File.Exists(file), file);
                    // The owner's execute bit is masked out, so 0600 and 0700 both pass, while any
                    // right for group or others fails.
                    Assert.Equal(OwnerOnlyFile, File.GetUnixFileMode(file) & ~UnixFileMode.UserExecute);
                }
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [UnixFact]
    public async Task Files_left_readable_by_an_earlier_run_are_closed_to_others_at_start()
    {
        var folder = Directory.CreateTempSubdirectory("qv-rights-").FullName;
        var database = Path.Combine(folder, "qv-server.db");
        try
        {
            await using (var first = await TestServer.StartAsync(o => o.DatabasePath = database, folder))
            {
                await first.PlayerAsync();
            }

            // Sets 0644, once the first server has been disposed of.
            File.SetUnixFileMode(database, OwnerOnlyFile | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            await using (await TestServer.StartAsync(o => o.DatabasePath = database, folder))
            {
                Assert.Equal(OwnerOnlyFile, File.GetUnixFileMode(database));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
