using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Logging;
using Qv.Server.Accounts;
using Qv.Server.Game;
using Qv.Server.Hosting;
using Qv.Server.Localisation;
using Qv.Server.Protocol.Wire;
using Qv.Server.Push;
using Qv.Server.Storage;

namespace Qv.Server.Protocol;

/// <summary>
/// Runs the commands of logged-in players: checks the session, brings the player's units up to the
/// present, runs the command and answers with the complete state, all in one transaction. A command that only
/// answers with the state is answered from the player's rows as read (<see cref="PlayerRowsCache"/>) while
/// settling would change nothing in them; otherwise the player is settled by one write for all the requests that
/// found it so, and answered from the rows read after it.
/// </summary>
internal sealed class CommandRunner(GameDatabase database, SessionBook sessions, PlayerRowsCache rows, GameClock clock, PushHub hub, LocalServerOptions options, ILogger<CommandRunner> logger)
{
    private readonly System.Collections.Concurrent.ConcurrentDictionary<long, Task> _settling = new();

    public GameDatabase Database => database;

    public SessionBook SessionBook => sessions;

    public GameClock Clock => clock;

    public LocalServerOptions Options => options;

    public async Task<RequestResult> RunAsync(string command, CommandForm form, Func<CommandContext, Outcome> body, CancellationToken cancellationToken)
    {
        // The player the session names, as this server last saw it: its commands follow one another on a shared
        // database. The session itself is checked inside the transaction.
        var player = database.Shared && form.SessionId is { Length: Security.SecureTokens.SessionIdLength } id ? sessions.Peek(Security.SecureTokens.Hash(id)) : null;
        var (reply, deliveries) = await database.RunAsync(db =>
        {
            var now = clock.Now;
            var accountId = Sessions.Resolve(sessions, form.SessionId, now, options.SessionIdleTimeout, out var state, db);
            if (accountId is null)
            {
                return (SessionRefusal(state, form.Language), []);
            }

            Mining.Settle(db, accountId.Value, now);
            var pushes = new List<PushMessage>();
            var context = new CommandContext(db, accountId.Value, form.SessionId!, now, form, pushes);
            var outcome = body(context);
            var built = StateBuilder.Build(db, accountId.Value, form.SessionId!, now, outcome, form.Language);
            return (built, hub.Address(db, pushes));
        }, player, cancellationToken).ConfigureAwait(false);

        Log(command, reply);
        hub.Deliver(deliveries);
        return reply;
    }

    /// <summary>
    /// A command that changes nothing itself and answers <paramref name="outcome"/> with the player's state. It
    /// needs no write while the units are settled and no confirmed code has closed, and then none is made.
    /// </summary>
    public async Task<RequestResult> QueryAsync(string command, CommandForm form, Outcome outcome, CancellationToken cancellationToken)
    {
        var now = clock.Now;
        var accountId = Sessions.Resolve(sessions, form.SessionId, now, options.SessionIdleTimeout, out var state);
        if (accountId is null)
        {
            var refusal = SessionRefusal(state, form.Language);
            Log(command, refusal);
            return refusal;
        }

        var kept = await PlayerAsync(accountId.Value, cancellationToken).ConfigureAwait(false);
        if (!Current(kept.Rows, now))
        {
            // Settled once for all the requests that find the player so, then read again as of after that write.
            await SettleAsync(accountId.Value).WaitAsync(cancellationToken).ConfigureAwait(false);
            now = clock.Now;
            kept = await PlayerAsync(accountId.Value, cancellationToken).ConfigureAwait(false);
            if (!Current(kept.Rows, now))
            {
                // Something came due in between: the write does it all again, as of its own moment.
                return await RunAsync(command, form, _ => outcome, cancellationToken).ConfigureAwait(false);
            }
        }

        var read = kept.Rows;

        var reply = StateBuilder.Build(read, kept.ListsFor(form.Language), form.SessionId!, now, outcome, form.Language);
        Log(command, reply);
        return reply;
    }

    /// <summary>
    /// The player's rows: kept in memory while this server is the database's one writer; on a shared database
    /// another instance may have written them, so they are read afresh.
    /// </summary>
    private async ValueTask<KeptPlayer> PlayerAsync(long accountId, CancellationToken cancellationToken) =>
        database.Shared
            ? new KeptPlayer(await database.ReadAsync(db => PlayerRows.Read(db, accountId), cancellationToken).ConfigureAwait(false))
            : await rows.GetAsync(accountId, cancellationToken).ConfigureAwait(false);

    private static bool Current(PlayerRows read, DateTime now) => Mining.IsSettled(read.Units, now) && !read.PendingCodeClosed(now);

    /// <summary>
    /// Brings the player's units up to the present and forgets a confirmed code that has closed, in one write that
    /// the requests asking meanwhile share; it is not cancelled with the request that began it.
    /// </summary>
    private Task SettleAsync(long accountId)
    {
        while (true)
        {
            if (_settling.TryGetValue(accountId, out var running))
            {
                return running;
            }

            var settle = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            if (_settling.TryAdd(accountId, settle.Task))
            {
                _ = RunSettleAsync(accountId, settle);
                return settle.Task;
            }
        }
    }

    private async Task RunSettleAsync(long accountId, TaskCompletionSource settle)
    {
        try
        {
            await database.RunAsync(db =>
            {
                var now = clock.Now;
                Mining.Settle(db, accountId, now);
                return StateBuilder.ReadForgettingClosedCode(db, accountId, now);
            }).ConfigureAwait(false);
            _settling.TryRemove(new KeyValuePair<long, Task>(accountId, settle.Task));
            settle.SetResult();
        }
        catch (Exception exception)
        {
            _settling.TryRemove(new KeyValuePair<long, Task>(accountId, settle.Task));
            settle.SetException(exception);
        }
    }

    /// <summary>
    /// The refusal a command would give for the form's session, or null while the session is valid: lets a
    /// command refuse a missing session before it does slow work (a password hash) on the sender's behalf.
    /// </summary>
    public RequestResult? SessionRefusal(CommandForm form) =>
        Sessions.Resolve(sessions, form.SessionId, clock.Now, options.SessionIdleTimeout, out var state) is null
            ? SessionRefusal(state, form.Language)
            : null;

    /// <summary>Opens a session for an account that has just proved who it is, and answers with its state.</summary>
    public RequestResult OpenSession(Db db, long accountId, DateTime now, string? pushToken, Outcome outcome, Language language)
    {
        var sessionId = Sessions.Open(db, sessions, accountId, now, options.SessionIdleTimeout);
        hub.Bind(db, pushToken, accountId);
        Mining.Settle(db, accountId, now);
        return StateBuilder.Build(db, accountId, sessionId, now, outcome, language);
    }

    public static RequestResult Refusal(Outcome outcome) =>
        new() { Status = outcome.Status, DisplayAction = outcome.Display, QueryMessage = outcome.Message };

    public static RequestResult Refusal(DisplayAction display, MessageKey key, Language language) =>
        Refusal(Outcome.Refused(display, key, language));

    public static JsonHttpResult<RequestResult> Reply(RequestResult reply) => TypedResults.Json(reply, WireJsonContext.Default.RequestResult);

    private static RequestResult SessionRefusal(SessionState state, Language language) =>
        Refusal(DisplayAction.EnterLoginDisplay, state == SessionState.Expired ? MessageKey.SessionExpired : MessageKey.SessionMissing, language);

    private void Log(string command, RequestResult reply)
    {
        // Asked first: the call would box its values and make their array even for a logger that writes nothing.
        if (logger.IsEnabled(LogLevel.Information))
        {
            logger.LogInformation("{Command}: status {Status}, display {Display}", command, reply.Status, reply.DisplayAction);
        }
    }
}
