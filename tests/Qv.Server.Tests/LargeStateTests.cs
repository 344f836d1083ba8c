/*
 * Checks the seeded large account against the limits set in LargeState, and the storage layer's
 * handling of nested queries. The seeding tests go through a running server, while the query test
 * opens a GameDatabase directly.
 */
using Qv.Server.Seeding;
using Qv.Server.Storage;
using Qv.Server.Tests.Support;

namespace Qv.Server.Tests;

public sealed class LargeStateTests
{
    [Fact]
    public async Task The_large_state_is_answered_whole_and_within_the_rules()
    {
        await using var server = await TestServer.StartAsync();
        await server.Server.SeedLargeStateAsync("large@example.com", "large-state-1");

        var player = server.Client();
        var login = await player.PostAsync("AuthenticateWithAnEmailAndPassword", ("email", "large@example.com"), ("password", "large-state-1"));
        // Passes the reply's text along, so that a failed login shows the server's answer.
        Assert.True(login.HasUser, login.Text);
        var state = await player.RefreshAsync();

        var hangars = state.Hangars.ToList();
        Assert.Equal(LargeState.Hangars, hangars.Count);
        // Every seeded hangar must be full: its drones and radars together take up all its slots.
        Assert.All(hangars, h => Assert.Equal(h.GetProperty("Slots").GetInt32(),
            h.GetProperty("Drones").GetArrayLength() + h.GetProperty("Radars").GetArrayLength()));
        // Cards counts hangars and units together, and the total may pass it by at most one
        // hangar's units.
        Assert.InRange(hangars.Count + state.Units.Count(), LargeState.Cards, LargeState.Cards + LargeState.UnitsPerHangar);
        Assert.Equal(LargeState.OrganisationMembers, state.Organisation.Count());
        Assert.Equal(LargeState.Transactions, state.Transactions.Count());

        // Nothing ends within the day: the same cards are there 23 hours later.
        server.Time.Advance(TimeSpan.FromHours(23));
        // Logs in anew rather than using the session from 23 hours before, and counts the cards in
        // the login reply itself.
        var later = await server.Client().PostAsync("AuthenticateWithAnEmailAndPassword", ("email", "large@example.com"), ("password", "large-state-1"));
        Assert.Equal(hangars.Count + state.Units.Count(), later.Hangars.Count() + later.Units.Count());
    }

    /// <summary>
    /// The address is registered as an ordinary player first, so seeding has to throw instead of
    /// changing that account.
    /// </summary>
    [Fact]
    public async Task A_taken_address_is_not_seeded_twice()
    {
        await using var server = await TestServer.StartAsync();
        await server.PlayerAsync("taken@example.com");

        await Assert.ThrowsAsync<InvalidOperationException>(() => server.Server.SeedLargeStateAsync("taken@example.com", "large-state-1"));
    }

    [Fact]
    public async Task A_query_run_again_from_inside_its_own_rows_gets_a_command_of_its_own()
    {
        await using var database = new GameDatabase(null);
        const string sql = "SELECT id FROM offers WHERE id <= $max ORDER BY id";

        // The inner query runs the same text while the outer reader is still open, with its own
        // $max. For outer id 2 it counts ids 1 and 2. A shared command would disturb the outer
        // rows or their parameter.
        var pairs = await database.RunAsync(db => db.Query(sql, reader =>
        {
            var outer = reader.GetInt64(0);
            return (outer, db.Query(sql, inner => inner.GetInt64(0), ("$max", outer)).Count);
        }, ("$max", 3L)));

        Assert.Equal([(1L, 1), (2L, 2), (3L, 3)], pairs);
        // The same text must still work after the nested use, with a freshly bound $max.
        Assert.Equal(3, await database.RunAsync(db => db.Query(sql, r => r.GetInt64(0), ("$max", 3L)).Count));
    }
}
