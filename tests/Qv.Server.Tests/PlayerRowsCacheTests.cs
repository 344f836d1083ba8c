using Qv.Server.Game;
using Qv.Server.Protocol;
using Qv.Server.Storage;

namespace Qv.Server.Tests;

public sealed class PlayerRowsCacheTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Rows_are_read_again_after_any_write_and_kept_until_then(bool fileDatabase)
    {
        var folder = Directory.CreateTempSubdirectory("qv-rows-");
        try
        {
            await using var database = new GameDatabase(fileDatabase ? Path.Combine(folder.FullName, "rows.db") : null);
            var now = new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc);
            var (a, b) = await database.RunAsync(db => (AccountStore.Create(db, "a@example.com", null, now), AccountStore.Create(db, "b@example.com", null, now)));
            var cache = new PlayerRowsCache(database);

            var first = await cache.GetAsync(a, CancellationToken.None);
            Assert.Same(first, await cache.GetAsync(a, CancellationToken.None));

            // Another player's write ends the kept rows too: a write may touch anyone's (a transfer touches two).
            await database.RunAsync(db =>
            {
                AccountStore.AddDiamonds(db, b, 1);
                AccountStore.AddDiamonds(db, a, 5);
                return true;
            });
            var second = await cache.GetAsync(a, CancellationToken.None);
            Assert.Equal(first.Account.Diamonds + 5, second.Account.Diamonds);
            Assert.Same(second, await cache.GetAsync(a, CancellationToken.None));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            folder.Delete(recursive: true);
        }
    }
}
