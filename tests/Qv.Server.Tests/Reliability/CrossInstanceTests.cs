using System.Globalization;
using Qv.Server.Game;
using Qv.Server.Tests.Support;
using Xunit.Abstractions;

namespace Qv.Server.Tests.Reliability;

/// <summary>
/// Two real server processes on one PostgreSQL database, each with a data folder of its own, as two machines behind
/// a proxy would run: what one instance does holds on the other at once, and several writers keep the money exact.
/// </summary>
[Trait("Category", "Reliability")]
public sealed class CrossInstanceTests(ITestOutputHelper output)
{
    private static readonly string[] NoLimits =
    [
        "--RegistrationsPerMinute", "1000000", "--LoginAttemptsPerMinute", "1000000",
        "--CodeConfirmationsPerAddressPerMinute", "1000000", "--CodeConfirmationsPerSessionPerMinute", "1000000",
    ];

    [PostgresFact]
    public async Task A_password_change_on_one_instance_ends_the_other_sessions_held_by_another()
    {
        await using var pair = await Pair.StartAsync();
        var onA = new GameClient(pair.A.Http);
        Assert.Equal(1, (await onA.PostAsync("RegisterNewAccount", ("email", "p@example.com"), ("password", "correct horse"), ("firebaseToken", ""))).Status);

        // A session opened on A is good on B, and one opened on B too.
        Assert.Equal(1, (await new GameClient(pair.B.Http) { SessionId = onA.SessionId }.RefreshAsync()).Status);
        var onB = new GameClient(pair.B.Http);
        Assert.Equal(1, (await onB.PostAsync("AuthenticateWithAnEmailAndPassword", ("email", "P@example.com"), ("password", "correct horse"))).Status);
        Assert.Equal(1, (await onB.RefreshAsync()).Status);

        Assert.Equal(1, (await onA.PostAsync("UpdatePassword", ("password", "brand new pass"), ("passwordConfirm", "brand new pass"))).Status);

        var refused = await onB.RefreshAsync();
        Assert.Equal((0, false), (refused.Status, refused.HasUser));
        Assert.Equal(1, (await new GameClient(pair.B.Http) { SessionId = onA.SessionId }.RefreshAsync()).Status);
    }

    [PostgresFact]
    public async Task A_push_made_on_one_instance_reaches_a_stream_open_on_the_other()
    {
        await using var pair = await Pair.StartAsync();
        await using var push = await PushListener.OpenAsync(pair.B.Http);
        var owner = new GameClient(pair.A.Http);
        Assert.Equal(1, (await owner.PostAsync("RegisterNewAccount", ("email", "o@example.com"), ("password", "correct horse"), ("firebaseToken", push.Token))).Status);

        var member = new GameClient(pair.A.Http);
        Assert.Equal(1, (await member.PostAsync("RegisterNewAccount", ("email", "m@example.com"), ("password", "correct horse"), ("firebaseToken", ""))).Status);
        Assert.Equal(1, (await member.PostAsync("UpdateRecommendedUserID", ("recommendedUserID", owner.UserId.ToString(CultureInfo.InvariantCulture)))).Status);

        var message = await push.NextAsync();
        Assert.Equal(("ORGANISATION_JOIN", member.UserId.ToString(CultureInfo.InvariantCulture)), (message["type"], message["userId"]));
    }

    [PostgresFact]
    public async Task A_push_is_heard_once_when_the_client_moves_and_after_the_listening_connection_was_down()
    {
        await using var pair = await Pair.StartAsync();
        var token = await PushListener.RegisterAsync(pair.A.Http);
        var owner = new GameClient(pair.A.Http);
        Assert.Equal(1, (await owner.PostAsync("RegisterNewAccount", ("email", "o@example.com"), ("password", "correct horse"), ("firebaseToken", token))).Status);
        var ownerId = owner.UserId.ToString(CultureInfo.InvariantCulture);
        async Task<string> JoinAsync(GameClient member, Func<Task>? before = null)
        {
            if (before is not null)
            {
                await before();
            }

            Assert.Equal(1, (await member.PostAsync("UpdateRecommendedUserID", ("recommendedUserID", ownerId))).Status);
            return member.UserId.ToString(CultureInfo.InvariantCulture);
        }

        // Heard on B's stream, made on A; every instance queued it.
        await using (var onB = await PushListener.ConnectAsync(pair.B.Http, token))
        {
            var first = await JoinAsync(await RegisterAsync(pair.A.Http, "m1@example.com"));
            Assert.Equal(first, (await onB.NextAsync())["userId"]);
        }

        // The client moves to A: what B sent it is not sent again, the next message is.
        await using var onA = await PushListener.ConnectAsync(pair.A.Http, token);
        var second = await JoinAsync(await RegisterAsync(pair.B.Http, "m2@example.com"));
        Assert.Equal(second, (await onA.NextAsync())["userId"]);

        // Both instances' listening connections end; a message made before they listen again reaches A's stream.
        var third = await JoinAsync(await RegisterAsync(pair.B.Http, "m3@example.com"), async () => Assert.Equal(2, await TestPostgres.ScalarAsync<int>(pair.ConnectionString,
            $"SELECT count(*) FILTER (WHERE pg_terminate_backend(pid, 5000)) FROM pg_stat_activity WHERE application_name = '{pair.Name}' AND query = 'LISTEN qv_events'")));
        Assert.Equal(third, (await onA.NextAsync())["userId"]);
        Assert.False(onA.TryNext(out _));
    }

    [PostgresFact]
    public async Task A_code_cashed_out_at_once_on_both_instances_pays_once()
    {
        const int Rounds = 8;
        await using var pair = await Pair.StartAsync();
        var giver = await RegisterAsync(pair.A.Http, "giver@example.com");
        var onA = await RegisterAsync(pair.A.Http, "a@example.com");
        var onB = await RegisterAsync(pair.B.Http, "b@example.com");

        var paid = 0;
        for (var round = 0; round < Rounds; round++)
        {
            var code = (await giver.PostAsync("GenerateSafeCode", ("amount", "10"))).CodeData!.Value.GetProperty("Code").GetString()!;
            Assert.Equal(1, (await onA.PostAsync("ConfirmSafeCode", ("code", code), ("flag", "CONFIRM"))).Status);
            Assert.Equal(1, (await onB.PostAsync("ConfirmSafeCode", ("code", code), ("flag", "CONFIRM"))).Status);
            var both = await Task.WhenAll(
                onA.PostAsync("ConfirmSafeCode", ("code", code), ("flag", "CASHOUT")),
                onB.PostAsync("ConfirmSafeCode", ("code", code), ("flag", "CASHOUT")));
            Assert.Equal(1, both.Count(r => r.Status == 1));
            paid++;
        }

        var database = pair.ConnectionString;
        Assert.Equal(3 * AccountStore.StartingBalance, await TestPostgres.ScalarAsync<long>(database, "SELECT SUM(diamonds) FROM accounts"));
        Assert.Equal(paid, await TestPostgres.ScalarAsync<long>(database, "SELECT COUNT(*) FROM transactions"));
        Assert.Equal(paid, await TestPostgres.ScalarAsync<long>(database, "SELECT COUNT(*) FROM transfer_codes WHERE redeemed_by IS NOT NULL"));
        Assert.Equal(StartingAfter(paid), await TestPostgres.ScalarAsync<long>(database, "SELECT diamonds FROM accounts WHERE email = 'giver@example.com'"));
    }

    [PostgresFact]
    public async Task Two_instances_under_load_with_one_killed_keep_every_diamond_and_every_acknowledged_purchase()
    {
        const int Players = 16;
        await using var pair = await Pair.StartAsync();
        var players = new List<LoadPlayer>();
        for (var i = 0; i < Players; i++)
        {
            // Every other player on each instance.
            var client = await RegisterAsync((i % 2 == 0 ? pair.A : pair.B).Http, $"k{i}@example.com");
            players.Add(new LoadPlayer(client, seed: i));
        }

        var run = new LoadRun(players, withRemovals: false);
        var load = run.RunAsync(TimeSpan.FromSeconds(4), tolerateCut: true);
        await Task.Delay(TimeSpan.FromMilliseconds(1500));
        await pair.A.KillAsync();
        try
        {
            await load;
        }
        catch
        {
            foreach (var line in pair.A.Errors.Concat(pair.B.Errors))
            {
                output.WriteLine(line);
            }

            throw;
        }

        // The players of A carry on on B, where they stood.
        foreach (var player in players.Where((_, i) => i % 2 == 0))
        {
            player.Client = new GameClient(pair.B.Http) { SessionId = player.Client.SessionId };
            var state = await player.Client.RefreshAsync();
            Assert.Equal(1, state.Status);
        }

        var database = pair.ConnectionString;
        var balances = await TestPostgres.ScalarAsync<long>(database, "SELECT SUM(diamonds) FROM accounts");
        var spent = await TestPostgres.ScalarAsync<long>(database, "SELECT COALESCE(SUM(o.price + u.auto_mining * o.auto_mining_cost), 0) FROM units u JOIN offers o ON o.id = u.offer_id");
        Assert.Equal(Players * AccountStore.StartingBalance, balances + spent);
        Assert.Equal(0, await TestPostgres.ScalarAsync<long>(database, "SELECT COUNT(*) FROM accounts WHERE diamonds < 0"));
        Assert.Equal(0, await TestPostgres.ScalarAsync<long>(database,
            "SELECT COUNT(*) FROM units h JOIN offers o ON o.id = h.offer_id WHERE o.kind = 'hangar' AND (SELECT COUNT(*) FROM units u WHERE u.hangar_id = h.id) > o.slots"));
        Assert.True(await TestPostgres.ScalarAsync<long>(database, "SELECT COUNT(*) FROM transactions") >= run.CashOuts);
        Assert.Equal(
            await TestPostgres.ScalarAsync<long>(database, "SELECT COUNT(*) FROM transactions"),
            await TestPostgres.ScalarAsync<long>(database, "SELECT COUNT(*) FROM transfer_codes WHERE redeemed_by IS NOT NULL"));

        var units = (await TestPostgres.ScalarAsync<string>(database, "SELECT COALESCE(string_agg(id::text, ','), '') FROM units"))
            .Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToHashSet();
        foreach (var player in players)
        {
            Assert.Subset(units, player.Acknowledged);
        }

        output.WriteLine($"{run.Commands} commands on two instances, {run.CashOuts} codes cashed out, one instance killed mid-load.");
    }

    private static long StartingAfter(int paid) => AccountStore.StartingBalance - paid * 10 * Amounts.PerDiamond;

    private static async Task<GameClient> RegisterAsync(HttpClient http, string email)
    {
        var client = new GameClient(http);
        Assert.Equal(1, (await client.PostAsync("RegisterNewAccount", ("email", email), ("password", "correct horse"), ("firebaseToken", ""))).Status);
        return client;
    }

    /// <summary>Two server processes on one fresh schema, each with its own data folder.</summary>
    private sealed class Pair : IAsyncDisposable
    {
        private readonly List<string> _folders;

        private Pair(ServerProcess a, ServerProcess b, string connectionString, string name, List<string> folders)
        {
            Name = name;
            A = a;
            B = b;
            ConnectionString = connectionString;
            _folders = folders;
        }

        public ServerProcess A { get; }

        public ServerProcess B { get; }

        public string ConnectionString { get; }

        /// <summary>The application name of the pair's connections, which tells them from other tests' in the cluster.</summary>
        public string Name { get; }

        public static async Task<Pair> StartAsync()
        {
            var name = "qv-pair-" + Guid.NewGuid().ToString("N")[..12];
            var connectionString = new Npgsql.NpgsqlConnectionStringBuilder(await TestPostgres.NewSchemaAsync()) { ApplicationName = name }.ConnectionString;
            var folders = new List<string> { Directory.CreateTempSubdirectory("qv-pair-a-").FullName, Directory.CreateTempSubdirectory("qv-pair-b-").FullName };
            string[] settings = ["--Storage:Provider", "postgres", "--Storage:ConnectionString", connectionString, .. NoLimits];
            var started = await Task.WhenAll(folders.Select(f => ServerProcess.StartAsync(f, Path.Combine(f, "unused.db"), settings)));
            return new Pair(started[0], started[1], connectionString, name, folders);
        }

        public async ValueTask DisposeAsync()
        {
            await A.DisposeAsync();
            await B.DisposeAsync();
            foreach (var folder in _folders)
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }
}
