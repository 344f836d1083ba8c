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
/// reads runs first as a read beside other reads; when it finds something to write (an interval has ended, a
/// unit has reached its end, a confirmed code has closed), it is run again as a write.
/// </summary>
internal sealed class CommandRunner(GameDatabase database, SessionBook sessions, GameClock clock, PushHub hub, LocalServerOptions options, ILogger<CommandRunner> logger)
{
    public GameDatabase Database => database;

    public SessionBook SessionBook => sessions;

    public GameClock Clock => clock;

    public LocalServerOptions Options => options;

    /// <summary>Runs a command that may change the player's state.</summary>
    public Task<RequestResult> RunAsync(string command, CommandForm form, Func<CommandContext, Outcome> body, CancellationToken cancellationToken) =>
        RunAsync(command, form, body, readsOnly: false, cancellationToken);

    /// <param name="readsOnly">Whether <paramref name="body"/> only reads, so that the command can be tried as a read.</param>
    public async Task<RequestResult> RunAsync(string command, CommandForm form, Func<CommandContext, Outcome> body, bool readsOnly, CancellationToken cancellationToken)
    {
        Execution? done = null;
        if (readsOnly)
        {
            try
            {
                done = await database.ReadAsync(db => Execute(db, form, body), cancellationToken).ConfigureAwait(false);
            }
            catch (WriteNeededException)
            {
                // Nothing was changed; the write below does it all again, as of its own moment.
            }
        }

        done ??= await database.RunAsync(db => Execute(db, form, body), cancellationToken).ConfigureAwait(false);
        logger.LogInformation("{Command}: status {Status}, display {Display}", command, done.Reply.Status, done.Reply.DisplayAction);
        hub.Deliver(done.Deliveries);
        return done.Reply;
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
    public RequestResult OpenSession(Db db, long accountId, DateTime now, string? pushToken, Outcome outcome)
    {
        var sessionId = Sessions.Open(db, sessions, accountId, now, options.SessionIdleTimeout);
        hub.Bind(db, pushToken, accountId);
        Mining.Settle(db, accountId, now);
        return StateBuilder.Build(db, accountId, sessionId, now, outcome);
    }

    private Execution Execute(Db db, CommandForm form, Func<CommandContext, Outcome> body)
    {
        var now = clock.Now;
        var accountId = Sessions.Resolve(sessions, form.SessionId, now, options.SessionIdleTimeout, out var state);
        if (accountId is null)
        {
            return new Execution(SessionRefusal(state, form.Language), []);
        }

        var settled = Mining.Settle(db, accountId.Value, now);
        var pushes = new List<PushMessage>();
        var context = new CommandContext(db, accountId.Value, form.SessionId!, now, form, pushes);
        var outcome = body(context);

        // A read changed nothing, so the units as settled are still the player's.
        var built = StateBuilder.Build(db, accountId.Value, form.SessionId!, now, outcome, db.Writable ? null : settled);
        return new Execution(built, hub.Address(db, pushes));
    }

    public static RequestResult Refusal(Outcome outcome) =>
        new() { Status = outcome.Status, DisplayAction = outcome.Display, QueryMessage = outcome.Message };

    public static RequestResult Refusal(DisplayAction display, MessageKey key, Language language) =>
        Refusal(Outcome.Refused(display, key, language));

    public static JsonHttpResult<RequestResult> Reply(RequestResult reply) => TypedResults.Json(reply, WireJsonContext.Default.RequestResult);

    private static RequestResult SessionRefusal(SessionState state, Language language) =>
        Refusal(DisplayAction.EnterLoginDisplay, state == SessionState.Expired ? MessageKey.SessionExpired : MessageKey.SessionMissing, language);

    private sealed record Execution(RequestResult Reply, List<PushDelivery> Deliveries);
}
