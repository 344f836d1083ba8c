using Qv.Server.Accounts;
using Qv.Server.Game;
using Qv.Server.Storage;
using Qv.Server.Tests.Support;

namespace Qv.Server.Tests.Reliability;

/// <summary>
/// Two instances' session books renewing the same sessions on one PostgreSQL database: whichever saves last, every
/// row keeps the latest renewal either of them saw, and a session one of them found expired goes.
/// </summary>
public sealed class SharedSessionRenewalTests
{
    private static readonly DateTime Now = new(2030, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    [PostgresFact]
    public async Task Renewals_saved_in_either_order_keep_the_latest_time()
    {
        await using var database = await GameDatabase.OpenAsync(new LocalServerOptions
        {
            StorageProvider = "postgres",
            StorageConnectionString = await TestPostgres.NewSchemaAsync(),
        });
        var idle = TimeSpan.FromHours(1).Ticks;
        var account = await database.RunAsync(db => AccountStore.Create(db, "p@example.com", null, Now));
        string[] sessions = ["first-session", "second-session", "ending-session"];
        await database.RunAsync(db =>
        {
            foreach (var hash in sessions)
            {
                db.Execute("INSERT INTO sessions (id_hash, account_id, created_at, last_seen_at) VALUES ($hash, $account, $now, $now)",
                    ("$hash", hash), ("$account", account), ("$now", Now.Ticks));
            }

            return 0;
        });

        // A saw the first session later than B did, B the second later than A; A finds the third expired.
        var a = await database.ReadAsync(SessionBook.Load);
        var b = await database.ReadAsync(SessionBook.Load);
        Assert.NotNull(a.Renew("first-session", Now.Ticks + 300, idle, out _));
        Assert.NotNull(b.Renew("first-session", Now.Ticks + 100, idle, out _));
        Assert.NotNull(a.Renew("second-session", Now.Ticks + 100, idle, out _));
        Assert.NotNull(b.Renew("second-session", Now.Ticks + 200, idle, out _));
        Assert.Null(a.Renew("ending-session", Now.Ticks + idle, idle, out var ended));
        Assert.Equal(SessionState.Expired, ended);

        await Task.WhenAll(
            database.RunCommittedAsync(db =>
            {
                a.Save(db);
                return 0;
            }),
            database.RunCommittedAsync(db =>
            {
                b.Save(db);
                return 0;
            }));

        var rows = await database.ReadAsync(db => db.Query("SELECT id_hash, last_seen_at FROM sessions ORDER BY id_hash", r => (r.GetString(0), r.GetInt64(1))));
        Assert.Equal([("first-session", Now.Ticks + 300), ("second-session", Now.Ticks + 200)], rows);
    }
}
