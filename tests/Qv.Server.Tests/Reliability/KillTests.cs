/*
 * Runs the server as a separate process and kills it repeatedly while LoadRun keeps ten players
 * busy. Each round starts the load, kills the server, waits for the players to stop, checks the
 * database directly with AssertSound, and restarts on the same file. Players, sessions and the
 * tally of acknowledged purchases carry over from round to round, so each check covers the rounds
 * before it as well.
 */
using Microsoft.Data.Sqlite;
using Qv.Server.Game;
using Qv.Server.Tests.Support;
using Xunit.Abstractions;

namespace Qv.Server.Tests.Reliability;

[Trait("Category", "Reliability")]
public sealed class KillTests(ITestOutputHelper output)
{
    /// <summary>
    /// Also a factor in AssertSound's total, so the number registered and the number expected stay
    /// equal.
    /// </summary>
    private const int Players = 10;

    private static readonly string[] NoLimits =
    [
        "--RegistrationsPerMinute", "1000000", "--LoginAttemptsPerMinute", "1000000",
        "--CodeConfirmationsPerAddressPerMinute", "1000000", "--CodeConfirmationsPerSessionPerMinute", "1000000",
    ];

    [Fact]
    public async Task A_server_killed_mid_load_restarts_on_a_sound_database_with_nothing_acknowledged_lost()
    {
        var folder = Directory.CreateTempSubdirectory("qv-kill-").FullName;
        var database = Path.Combine(folder, "qv-server.db");
        // A fixed seed repeats the kill delays, though not the exact interleaving of requests.
        var random = new Random(15);
        var server = await ServerProcess.StartAsync(folder, database, NoLimits);
        try
        {
            var clients = new List<GameClient>();
            for (var i = 0; i < Players; i++)
            {
                var client = new GameClient(server.Http);
                Assert.Equal(1, (await client.PostAsync("RegisterNewAccount", ("email", $"k{i}@example.com"), ("password", "correct horse"))).Status);
                clients.Add(client);
            }

            var players = clients.Select((c, i) => new LoadPlayer(c, seed: i)).ToList();
            // Removals must stay off: AssertSound works out what was spent from the units still
            // present, and a removed one would take its price out of that sum.
            var run = new LoadRun(players, withRemovals: false);
            for (var kill = 1; kill <= ReliabilitySettings.Kills; kill++)
            {
                var load = run.RunAsync(TimeSpan.FromSeconds(3), tolerateCut: true);
                // The kill falls between 500 and 1499 ms into a load of three seconds, so it hits
                // while players are still sending.
                await Task.Delay(TimeSpan.FromMilliseconds(random.Next(500, 1500)));
                await server.KillAsync();
                // Waiting for the players to stop keeps Acknowledged and the counters still while
                // AssertSound reads them.
                await load;

                // Checked before the restart, so the file is seen as the kill left it and not
                // after a new server has worked on it.
                AssertSound(database, players, run);
                await server.DisposeAsync();
                server = await ServerProcess.StartAsync(folder, database, NoLimits);

                // The sessions were committed too: every player carries on where it stood.
                foreach (var player in players)
                {
                    player.Client = new GameClient(server.Http) { SessionId = player.Client.SessionId };
                    var state = await player.Client.RefreshAsync();
                    Assert.Equal(1, state.Status);
                    // Brings in purchases that were committed but whose reply was cut off, so the
                    // next round chooses from what the player really owns.
                    player.See(state);
                }

                output.WriteLine($"kill {kill}: survived after {run.Commands} commands in all, {run.CashOuts} codes cashed out.");
            }
        }
        finally
        {
            await server.DisposeAsync();
            // Pooled connections can keep files open, which may block the delete.
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The database after the kill: intact, every acknowledged purchase and cash-out in it, and not one diamond
    /// made or lost — balances plus everything spent are what the players started with, whatever was cut.
    /// </summary>
    private static void AssertSound(string database, IReadOnlyList<LoadPlayer> players, LoadRun run)
    {
        // Without pooling the connection really closes at the end, before the next server opens
        // the file.
        using var connection = new SqliteConnection($"Data Source={database};Pooling=False");
        connection.Open();
        Assert.Equal("ok", Scalar<string>(connection, "PRAGMA integrity_check"));

        var balances = Scalar<long>(connection, "SELECT SUM(diamonds) FROM accounts");
        // A unit counts its offer's price, plus auto_mining_cost if auto_mining is 1. SUM over no
        // rows is NULL, which COALESCE turns into 0.
        var spent = Scalar<long>(connection, "SELECT COALESCE(SUM(o.price + u.auto_mining * o.auto_mining_cost), 0) FROM units u JOIN offers o ON o.id = u.offer_id");
        // Cash-outs only move diamonds between players and cancel out. In thousandths, ten players
        // starting with 100 make 1,000,000.
        Assert.Equal(Players * AccountStore.StartingBalance, balances + spent);
        Assert.Equal(0, Scalar<long>(connection, "SELECT COUNT(*) FROM accounts WHERE diamonds < 0"));

        var units = new HashSet<int>();
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT id FROM units";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                units.Add(reader.GetInt32(0));
            }
        }

        foreach (var player in players)
        {
            // The first argument is the superset: acknowledged ids must all be in the table, but
            // the table may hold more, as a purchase can commit and its reply be lost.
            Assert.Subset(units, player.Acknowledged);
        }

        // At least, not exactly, for the same reason: the kill can cut off the reply to a
        // committed cash-out.
        Assert.True(Scalar<long>(connection, "SELECT COUNT(*) FROM transactions") >= run.CashOuts);
        // As many redeemed codes as transactions: a cash-out written only in part would upset the
        // balance.
        Assert.Equal(0, Scalar<long>(connection, "SELECT COUNT(*) FROM transfer_codes WHERE redeemed_by IS NOT NULL") - Scalar<long>(connection, "SELECT COUNT(*) FROM transactions"));
    }

    private static T Scalar<T>(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        // SQLite returns integers as long and text as string. A NULL result arrives as DBNull and
        // makes the conversion throw, so queries must yield a value.
        return (T)Convert.ChangeType(command.ExecuteScalar()!, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }
}
