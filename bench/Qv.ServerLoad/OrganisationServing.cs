using Qv.Server;
using Qv.Server.Seeding;

namespace Qv.ServerLoad;

/// <summary>
/// A local server whose player has an organisation of a given size, for the window's measurements of the
/// organisation view: bushy (as the floods' probe seeds it) or flat: nine members in ten named by the player, so that
/// the player's own level lists 90 % of them, the tenth keeping their bushy recommender, so that some of the level's
/// buttons lead a level down.
/// </summary>
internal static class OrganisationServing
{
    public const string Email = "organisation@example.com";
    public const string Password = "organisation-1";

    public static async Task ServeAsync(int members, bool flat, TextReader input, TextWriter output)
    {
        var folder = Directory.CreateTempSubdirectory("qv-organisation-");
        try
        {
            await using var server = await LocalGameServer.StartAsync(new LocalServerOptions
            {
                DatabasePath = Path.Combine(folder.FullName, "qv-server.db"),
                DataFolder = folder.FullName,
            });
            var (player, _) = await server.SeedOrganisationAsync(Email, Password, members, OrganisationShape.Bushy);
            if (flat)
            {
                // The same members, a quarter of them premium either way.
                await server.Database.RunAsync(db => db.Execute(
                    "UPDATE accounts SET recommender_id = $player WHERE id > $player AND id % 10 <> 0",
                    ("$player", player)));
            }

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
