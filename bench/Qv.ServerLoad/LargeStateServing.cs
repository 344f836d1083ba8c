/*
 * Serves the large state from a temporary folder until the input ends. The address is written only
 * after seeding, so whoever reads it can log in as the player at once.
 */
using Qv.Server;

namespace Qv.ServerLoad;

/// <summary>A local server with the large state's player, for the window's measurements at that state.</summary>
internal static class LargeStateServing
{
    public const string Email = "large@example.com";
    public const string Password = "large-state-1";

    public static async Task ServeAsync(TextReader input, TextWriter output)
    {
        var folder = Directory.CreateTempSubdirectory("qv-large-state-");
        try
        {
            await using var server = await LocalGameServer.StartAsync(new LocalServerOptions
            {
                DatabasePath = Path.Combine(folder.FullName, "qv-server.db"),
                DataFolder = folder.FullName,
            });
            await server.SeedLargeStateAsync(Email, Password);
            await output.WriteLineAsync(server.BaseAddress.AbsoluteUri);
            await output.FlushAsync();
            // The text read is ignored; only the end of the input matters.
            await input.ReadToEndAsync();
        }
        finally
        {
            // The server is disposed on leaving the try block, before its folder is deleted.
            folder.Delete(recursive: true);
        }
    }
}
