/*
 * Checks that kept player rows are handed out as the same object until a write touches that
 * player, and that replies built from them match fresh ones. The first two tests run
 * PlayerRowsCache over a real GameDatabase and tell a new read from a kept one by object identity.
 * The next three drive VersionedCache alone, with version functions and Read methods of their own,
 * to pin down shared reads, failures and the budget. The last one passes kept rows and lists
 * through StateBuilder and the JSON serialiser.
 */
using System.Text.Json;
using Qv.Server.Game;
using Qv.Server.Localisation;
using Qv.Server.Protocol;
using Qv.Server.Protocol.Wire;
using Qv.Server.Storage;
using Qv.Server.Vault;

namespace Qv.Server.Tests;

public sealed class PlayerRowsCacheTests
{
    private static readonly DateTime Now = new(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Rows_are_read_again_after_a_write_of_them_and_kept_until_then(bool fileDatabase)
    {
        // The folder is made even for the run without a file, so the clean-up below is the same
        // for both.
        var folder = Directory.CreateTempSubdirectory("qv-rows-");
        try
        {
            // Declared inside the try so that the database is disposed before the finally block
            // deletes the folder its file lies in.
            await using var database = new GameDatabase(fileDatabase ? Path.Combine(folder.FullName, "rows.db") : null);
            var (a, b) = await database.RunAsync(db => (AccountStore.Create(db, "a@example.com", null, Now), AccountStore.Create(db, "b@example.com", null, Now)));
            var cache = new PlayerRowsCache(database);

            var first = await cache.GetAsync(a, CancellationToken.None);
            Assert.Same(first, await cache.GetAsync(a, CancellationToken.None));

            // One write touching two players ends the kept rows of both.
            await database.RunAsync(db =>
            {
                // b is written before a: noting only the first account a write touches would leave
                // a's old rows in place and fail the checks below.
                AccountStore.AddDiamonds(db, b, 1);
                AccountStore.AddDiamonds(db, a, 5);
                return true;
            });
            var second = await cache.GetAsync(a, CancellationToken.None);
            Assert.Equal(first.Rows.Account.Diamonds + 5, second.Rows.Account.Diamonds);
            Assert.Same(second, await cache.GetAsync(a, CancellationToken.None));
        }
        finally
        {
            // Microsoft.Data.Sqlite pools connections and may hold the file open after they are
            // closed, which would make the delete fail on Windows.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The first column must match a case label in the test's switch exactly. A misspelt name would
    /// run no write at all, and a row expecting false, false would then pass without testing
    /// anything.
    /// </summary>
    public static TheoryData<string, bool, bool> Writes => new()
    {
        // write, whether a's rows are read again, whether b's are
        { "b's diamonds", false, true },
        { "a unit of a", true, false },
        { "a unit of b moved out of its hangar", false, true },
        { "a transaction from b to a", true, true },
        { "a code of b", false, true },
        { "b's code that a confirmed is redeemed", true, true },
        { "a session of a opened and renewed", false, false },
        { "b's failed write", false, true },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public async Task A_write_ends_the_kept_rows_of_the_players_it_touched_alone(string write, bool aReadAgain, bool bReadAgain)
    {
        await using var database = new GameDatabase(null);
        var (a, b, c, code) = await database.RunAsync(db =>
        {
            var a = AccountStore.Create(db, "a@example.com", null, Now);
            var b = AccountStore.Create(db, "b@example.com", null, Now);
            var c = AccountStore.Create(db, "c@example.com", null, Now);
            // Gives b a unit row, so that the raw UPDATE of units below has something to match.
            UnitStore.Add(db, b, Catalogue.Hangars[0], null, Now);
            var code = TransferCodes.Create(db, b, 100, Now);
            // Ties b's code to a. That link is why redeeming the code is expected to end a's kept
            // rows as well as b's.
            AccountStore.SetPendingCashout(db, a, code);
            return (a, b, c, code);
        });
        var cache = new PlayerRowsCache(database);
        // All three players are read after the set-up and before the write, so a changed object
        // later can only come from the write under test.
        var (keptA, keptB, keptC) = (await cache.GetAsync(a, default), await cache.GetAsync(b, default), await cache.GetAsync(c, default));

        // Kept as a task and not awaited here, because the failing case has to be awaited inside
        // the assertion that expects its exception.
        var run = database.RunAsync<bool>(db =>
        {
            switch (write)
            {
                case "b's diamonds": AccountStore.AddDiamonds(db, b, 1); break;
                case "a unit of a": UnitStore.Add(db, a, Catalogue.Drones[0], null, Now); break;
                // Plain SQL with no UnitStore method involved: the change must be noticed from the
                // table itself, not from a call in the store.
                case "a unit of b moved out of its hangar": db.Execute("UPDATE units SET hangar_id = NULL WHERE account_id = $b", ("$b", b)); break;
                case "a transaction from b to a": TransactionStore.Record(db, b, a, 5, Now); break;
                case "a code of b": TransferCodes.Create(db, b, 7, Now.AddMinutes(1)); break;
                // c is passed to the redemption, yet c's kept rows must survive it, as the last
                // assertion checks.
                case "b's code that a confirmed is redeemed": TransferCodes.Redeem(db, code, c, Now); break;
                case "a session of a opened and renewed":
                    // The session row names a in account_id, but neither opening nor renewing it
                    // may end a's kept rows.
                    db.Execute("INSERT INTO sessions (id_hash, account_id, created_at, last_seen_at) VALUES ('h', $a, 1, 1)", ("$a", a));
                    db.Execute("UPDATE sessions SET last_seen_at = 2 WHERE id_hash = 'h'");
                    break;
                case "b's failed write":
                    // The change comes before the throw, so b counts as touched. The expected
                    // result is only that b's rows are read again after a failure, not that the
                    // diamond stays.
                    AccountStore.AddDiamonds(db, b, 1);
                    throw new InvalidOperationException("refused");
            }

            return true;
        });
        if (write == "b's failed write")
        {
            await Assert.ThrowsAsync<InvalidOperationException>(() => run);
        }
        else
        {
            await run;
        }

        // Comparing with the expected flag catches both mistakes: old rows that were kept and rows
        // that were read again for nothing.
        Assert.Equal(aReadAgain, !ReferenceEquals(keptA, await cache.GetAsync(a, default)));
        Assert.Equal(bReadAgain, !ReferenceEquals(keptB, await cache.GetAsync(b, default)));
        Assert.Same(keptC, await cache.GetAsync(c, default));
    }

    [Fact]
    public async Task A_missed_version_is_read_once_for_every_request_that_waits_for_it()
    {
        // The version function ignores the key and returns this local, so the test decides when
        // the kept value goes out of date.
        long version = 1;
        var reads = 0;
        var release = new TaskCompletionSource();
        var cache = new VersionedCache<string>(_ => Interlocked.Read(ref version));
        async ValueTask<string> Read(CancellationToken token)
        {
            var n = Interlocked.Increment(ref reads);
            // Holds the read open until release is set, which gives the other requests time to
            // join it. It also obeys its token, so passing it a caller's own token would let that
            // caller cancel the read for the rest.
            await release.Task.WaitAsync(token);
            return $"read {n}";
        }

        // The first request gives up; the read goes on for the others.
        using var givesUp = new CancellationTokenSource();
        var first = cache.GetAsync(7, Read, givesUp.Token).AsTask();
        var waiting = Enumerable.Range(0, 20).Select(_ => cache.GetAsync(7, Read, default).AsTask()).ToList();
        // Cancelling must come before the release; the other way round, the first request could
        // finish with a value before it gave up.
        givesUp.Cancel();
        release.SetResult();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => first);
        Assert.All(await Task.WhenAll(waiting), value => Assert.Equal("read 1", value));
        // The value is kept although the request that started the read was cancelled.
        Assert.Equal("read 1", await cache.GetAsync(7, Read, default));

        // The version goes from 1 to 2, so the next request reads once more. The release is
        // already set, and that read ends without waiting.
        Interlocked.Increment(ref version);
        Assert.Equal("read 2", await cache.GetAsync(7, Read, default));
        Assert.Equal(2, reads);
    }

    [Fact]
    public async Task A_failed_read_fails_its_waiters_and_is_read_again_by_the_next_request()
    {
        var reads = 0;
        // The version stays at 1, so the second read can only happen because a failure is not
        // kept.
        var cache = new VersionedCache<string>(_ => 1);
        var fail = new TaskCompletionSource<string>();
        ValueTask<string> Read(CancellationToken token) =>
            Interlocked.Increment(ref reads) == 1 ? new ValueTask<string>(fail.Task) : ValueTask.FromResult("second");

        // ToList starts all five requests now. Left lazy, they would start in the loop below,
        // after the failure was already set.
        var waiting = Enumerable.Range(0, 5).Select(_ => cache.GetAsync(1, Read, default).AsTask()).ToList();
        fail.SetException(new StorageException("disk"));
        foreach (var request in waiting)
        {
            await Assert.ThrowsAsync<StorageException>(() => request);
        }

        Assert.Equal("second", await cache.GetAsync(1, Read, default));
        // One read shared by the five waiters and one for the later request make two.
        Assert.Equal(2, reads);
    }

    [Fact]
    public async Task Past_the_budget_values_no_longer_current_go_first()
    {
        var versions = new long[4];
        // A value weighs its length, and "abcd" weighs 4. Two values make 8 and fit the budget of
        // 10; a third makes 12 and forces something out.
        var cache = new VersionedCache<string>(key => versions[key], static value => value.Length, budget: 10);
        ValueTask<string> Read(CancellationToken token) => ValueTask.FromResult("abcd");
        await cache.GetAsync(0, Read, default);
        await cache.GetAsync(1, Read, default);
        // Key 0 moves to version 1 while its kept value was read at version 0. It stays in the
        // cache until room is needed.
        versions[0]++;

        // 12 over 10: the out-of-date value of key 0 goes, the current one of key 1 stays.
        await cache.GetAsync(2, Read, default);
        Assert.Equal(2, cache.Count);

        // Still over with every value current: only the newest stays.
        await cache.GetAsync(3, Read, default);
        Assert.Equal(1, cache.Count);
        // Key 0 is read again and joins key 3: 4 + 4 = 8 is within 10, so both stay.
        await cache.GetAsync(0, Read, default);
        Assert.Equal(2, cache.Count);
    }

    /// <summary>
    /// Lists are asked for by language, so the comparison is made in two of them.
    /// </summary>
    [Theory]
    [InlineData("en")]
    [InlineData("pl")]
    public async Task A_reply_from_kept_lists_has_the_bytes_of_one_built_afresh(string code)
    {
        var language = Languages.FromCode(code);
        await using var database = new GameDatabase(null);
        var (a, b) = await database.RunAsync(db =>
        {
            var a = AccountStore.Create(db, "a@example.com", null, Now);
            var b = AccountStore.Create(db, "b@example.com", null, Now);
            UnitStore.Add(db, a, Catalogue.Hangars[^1], null, Now);
            // The hangar's id is read back while it is the first unit in the list, since the drone
            // and radar below need it as their place.
            var hangar = UnitStore.AllOf(db, a)[0].Id;
            UnitStore.Add(db, a, Catalogue.Drones[0], hangar, Now);
            UnitStore.Add(db, a, Catalogue.Radars[0], hangar, Now.AddSeconds(1));
            UnitStore.Add(db, a, Catalogue.Hangars[0], null, Now);
            TransactionStore.Record(db, a, b, 1234, Now);
            TransactionStore.Record(db, b, a, 5, Now.AddMinutes(2));
            return (a, b);
        });
        var kept = await new PlayerRowsCache(database).GetAsync(a, default);
        var outcome = Outcome.Done(DisplayAction.DoNotChangeDisplay);

        // The expected bytes come from the overload that takes no kept lists. The other arguments
        // are the same as below, so a difference can only come from the lists.
        var afresh = JsonSerializer.SerializeToUtf8Bytes(StateBuilder.Build(kept.Rows, "session-1", Now.AddHours(1), outcome, language), WireJsonContext.Default.RequestResult);
        // Twice: the lists' JSON is written when they are made and copied into every reply after.
        for (var i = 0; i < 2; i++)
        {
            var fromKept = StateBuilder.Build(kept.Rows, kept.ListsFor(language), "session-1", Now.AddHours(1), outcome, language);
            Assert.Equal(System.Text.Encoding.UTF8.GetString(afresh), System.Text.Encoding.UTF8.GetString(JsonSerializer.SerializeToUtf8Bytes(fromKept, WireJsonContext.Default.RequestResult)));
        }

        // The session and the time are the reply's own; the kept lists are the same objects.
        var later = StateBuilder.Build(kept.Rows, kept.ListsFor(language), "session-2", Now.AddHours(2), outcome, language);
        Assert.Equal("session-2", later.UserData!.SessionId);
        Assert.Equal(Now.AddHours(2), later.UserData.TimeNow);
        Assert.Same(kept.ListsFor(language).Hangars, later.UserData.Hangars);
        Assert.Equal(2, later.UserData.Hangars.Count);
        // One transaction was sent by a and one received; both belong in a's list.
        Assert.Equal(2, later.ValutData!.Count);
    }
}
