using Qv.Server;
using Qv.Server.Accounts;
using Qv.Server.Game;

namespace Qv.ServerLoad;

/// <summary>A local server with the large state's player, for the window's measurements at that state.</summary>
internal static class LargeStateServing
{
    public const string Email = "large@example.com";
    public const string Password = "large-state-1";

    /// <summary>A second player with no units and diamonds for thousands of purchases: the writer beside the large state.</summary>
    public const string WriterEmail = "writer@example.com";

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
            var hash = Credentials.Hash(Password);
            await server.Database.RunAsync(db =>
            {
                var writer = AccountStore.Create(db, WriterEmail, hash, server.Time.GetUtcNow().UtcDateTime);
                AccountStore.AddDiamonds(db, writer, 100_000_000 * Amounts.PerDiamond);
                return writer;
            });
            await output.WriteLineAsync(server.BaseAddress.AbsoluteUri);
            await output.FlushAsync();
            await input.ReadToEndAsync();
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
