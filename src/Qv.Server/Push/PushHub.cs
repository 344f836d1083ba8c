using System.Collections.Concurrent;
using System.Text.Json;
using System.Threading.Channels;
using Qv.Server.Hosting;
using Qv.Server.Security;
using Qv.Server.Storage;

namespace Qv.Server.Push;

/// <summary>
/// Push tokens and their message queues. A token is made by registration, bound to an account by a login
/// or registration that names it, and read as a server-sent-event stream. The tokens and their owners are kept
/// in the database (<see cref="PushRegistrations"/>), so they outlive a restart of the server; the messages
/// wait in memory, in the token's queue (the newest 256), until a stream takes them, so none is lost between
/// a login and opening the stream. On a database that several instances share, bindings and messages are sent
/// to every instance as notifications on commit, so a message made on one reaches a stream open on any other; each
/// message is also a row (<c>push_messages</c>, for <see cref="StoredFor"/>) that the instance sending it deletes
/// first (<see cref="ClaimAsync"/>), so a client that moved to another instance does not hear it twice, and an
/// instance whose listening connection was down queues again what it may have missed when it listens again.
/// </summary>
internal sealed class PushHub : IDisposable
{
    /// <summary>How long a stored message waits for a stream on a shared database before it is let go.</summary>
    public static readonly TimeSpan StoredFor = TimeSpan.FromHours(1);

    private const int MaxTokenLength = 256;
    private const int QueueLength = 256;

    // Both keyed by the token's hash: the token itself is kept nowhere on the server.
    private readonly ConcurrentDictionary<string, Channel<PushDelivery>> _queues = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, long> _owners = new(StringComparer.Ordinal);
    private readonly GameDatabase database;
    private readonly GameClock clock;

    public PushHub(GameDatabase database, GameClock clock)
    {
        this.database = database;
        this.clock = clock;
        if (database.Postgres is { } shared)
        {
            shared.Notified += Heard;
            shared.Listening += CatchUp;
            _sweep = new Timer(_ => _ = SweepAsync(), null, TimeSpan.FromMinutes(10), TimeSpan.FromMinutes(10));
        }
    }

    private readonly Timer? _sweep;

    public async Task<string> RegisterAsync(CancellationToken cancellationToken)
    {
        var token = SecureTokens.NewUrlToken();
        var hash = SecureTokens.Hash(token);
        await database.RunAsync(db =>
        {
            PushRegistrations.Add(db, hash, clock.Now);
            return 0;
        }, cancellationToken);

        // No queue yet: one is made when a login binds the token or its stream opens, so tokens that are only
        // registered cost a row and nothing in memory.
        return token;
    }

    /// <summary>
    /// Binds a token to an account inside the login's transaction; a token named by another login moves to that
    /// account, and what still waits for the earlier owner is never shown to the new one.
    /// </summary>
    public void Bind(Db db, string? token, long accountId)
    {
        if (string.IsNullOrEmpty(token) || token.Length > MaxTokenLength)
        {
            return;
        }

        var hash = SecureTokens.Hash(token);
        PushRegistrations.Bind(db, hash, accountId, clock.Now);
        if (database.Shared)
        {
            PostgresStorage.Notify(db, $"{BindEvent}|{hash}|{accountId}");
        }

        _owners[hash] = accountId;
        _queues.GetOrAdd(hash, _ => NewQueue());
    }

    /// <summary>Addresses the messages to every token their accounts own, inside the command's transaction.</summary>
    public List<PushDelivery> Address(Db db, IEnumerable<PushMessage> messages)
    {
        var deliveries = new List<PushDelivery>();
        foreach (var message in messages)
        {
            var json = JsonSerializer.Serialize(message.Data);
            foreach (var hash in PushRegistrations.TokenHashesOf(db, message.AccountId))
            {
                deliveries.Add(new PushDelivery(hash, message.AccountId, json));
            }
        }

        if (database.Shared)
        {
            // Every instance queues them as the commit is heard, this one too (Heard).
            foreach (var delivery in deliveries)
            {
                var id = db.Insert("INSERT INTO push_messages (token_hash, account_id, json, created_at) VALUES ($hash, $account, $json, $now)",
                    ("$hash", delivery.TokenHash), ("$account", delivery.AccountId), ("$json", delivery.Json), ("$now", clock.Now.Ticks));
                PostgresStorage.Notify(db, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{PushEvent}|{delivery.TokenHash}|{delivery.AccountId}|{id}|{delivery.Json}"));
            }

            return [];
        }

        return deliveries;
    }

    /// <summary>Queues the addressed messages once the command that caused them has committed.</summary>
    public void Deliver(IEnumerable<PushDelivery> deliveries)
    {
        foreach (var delivery in deliveries)
        {
            _queues.GetOrAdd(delivery.TokenHash, _ => NewQueue()).Writer.TryWrite(delivery);
        }
    }

    /// <summary>
    /// Whether this stream is the one to send the message: always for a message kept only in memory; for a stored one,
    /// only for the first instance to take its row (another one sent it already when the client was there). Where the
    /// database cannot be asked, the message goes rather than being lost.
    /// </summary>
    public async ValueTask<bool> ClaimAsync(PushDelivery delivery, CancellationToken cancellationToken)
    {
        if (delivery.Id == 0)
        {
            return true;
        }

        try
        {
            return await database.RunCommittedAsync(db => db.Execute("DELETE FROM push_messages WHERE id = $id", ("$id", delivery.Id)) == 1, cancellationToken).ConfigureAwait(false);
        }
        catch (System.Data.Common.DbException)
        {
            return true;
        }
    }

    /// <summary>The hash a token is kept under; null for no token or one longer than any this server makes.</summary>
    public static string? HashOf(string? token) =>
        string.IsNullOrEmpty(token) || token.Length > MaxTokenLength ? null : SecureTokens.Hash(token);

    /// <summary>
    /// The queue of the token with this hash; null for a token the database does not hold (never registered, or
    /// forgotten unnamed). The database decides, so a restart or a clean-up leaves no queue that nobody can fill.
    /// The look-up is a read: stream requests never wait for, nor hold up, the commands' writes.
    /// </summary>
    public async Task<ChannelReader<PushDelivery>?> ReaderAsync(string hash, CancellationToken cancellationToken)
    {
        var (found, owner) = await database.ReadAsync(db => PushRegistrations.TryFind(db, hash, out var account) ? (true, account) : (false, null), cancellationToken);
        if (!found)
        {
            _queues.TryRemove(hash, out _);
            _owners.TryRemove(hash, out _);
            return null;
        }

        if (owner is { } account)
        {
            _owners[hash] = account;
        }

        return _queues.GetOrAdd(hash, _ => NewQueue()).Reader;
    }

    /// <summary>
    /// Whether a queued message may still go out on its token: not when the token has moved to another account
    /// since the message was addressed, so one player's messages never reach the next player of that client.
    /// </summary>
    public bool StillOwned(PushDelivery delivery) =>
        _owners.TryGetValue(delivery.TokenHash, out var owner) && owner == delivery.AccountId;

    private const string BindEvent = "push-bind";
    private const string PushEvent = "push";

    // What another instance (or this one) committed: "push-bind|hash|account" or "push|hash|account|id|json" (an
    // instance of before the stored messages sends "push|hash|account|json").
    private void Heard(string payload)
    {
        var parts = payload.Split('|', 5);
        if (parts.Length < 3 || !long.TryParse(parts[2], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var account))
        {
            return;
        }

        switch (parts[0])
        {
            case BindEvent:
                _owners[parts[1]] = account;
                _queues.GetOrAdd(parts[1], _ => NewQueue());
                break;
            case PushEvent when parts.Length == 5 && long.TryParse(parts[3], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id):
                Deliver([new PushDelivery(parts[1], account, parts[4], id)]);
                break;
            case PushEvent when parts.Length >= 4:
                Deliver([new PushDelivery(parts[1], account, string.Join('|', parts[3..]))]);
                break;
        }
    }

    // Listening again after its connection was down, this instance may have missed messages: it queues every one
    // still stored, and those another instance's stream took meanwhile, or that came by notification as well, are
    // not sent twice (ClaimAsync).
    private void CatchUp() => _ = CatchUpAsync();

    private async Task CatchUpAsync()
    {
        try
        {
            var stored = await database.ReadAsync(db => db.Query("SELECT token_hash, account_id, json, id FROM push_messages ORDER BY id",
                static r => new PushDelivery(r.GetString(0), r.GetInt64(1), r.GetString(2), r.GetInt64(3)))).ConfigureAwait(false);
            Deliver(stored);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or ObjectDisposedException or InvalidOperationException)
        {
            // The database is away again: the next time this instance listens, it looks again.
        }
    }

    // Stored messages that no stream took within StoredFor are let go.
    private async Task SweepAsync()
    {
        try
        {
            var before = (clock.Now - StoredFor).Ticks;
            await database.RunCommittedAsync(db => db.Execute("DELETE FROM push_messages WHERE created_at < $before", ("$before", before))).ConfigureAwait(false);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or ObjectDisposedException or InvalidOperationException)
        {
            // Tried again at the next sweep.
        }
    }

    public void Dispose() => _sweep?.Dispose();

    private static Channel<PushDelivery> NewQueue() =>
        Channel.CreateBounded<PushDelivery>(new BoundedChannelOptions(QueueLength) { FullMode = BoundedChannelFullMode.DropOldest });
}
