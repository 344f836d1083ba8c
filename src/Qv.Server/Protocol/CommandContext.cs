/*
 * Gives a command body its open database, account, form and one fixed time, and collects its
 * pushes in a list owned by CommandRunner, which addresses them inside the transaction and
 * delivers them afterwards.
 */
using Qv.Server.Localisation;
using Qv.Server.Push;
using Qv.Server.Storage;

namespace Qv.Server.Protocol;

/// <summary>One command of a logged-in player, inside its transaction.</summary>
internal sealed class CommandContext(Db db, long accountId, string sessionId, DateTime now, CommandForm form, List<PushMessage> pushes)
{
    public Db Db { get; } = db;

    public long AccountId { get; } = accountId;

    public string SessionId { get; } = sessionId;

    public DateTime Now { get; } = now;

    public CommandForm Form { get; } = form;

    public Language Language => Form.Language;

    /// <summary>Sent after the transaction has committed.</summary>
    public void Push(PushMessage message) => pushes.Add(message);

    /// <summary>
    /// Only builds an outcome; the runner still answers with the full state and delivers pushes
    /// already added.
    /// </summary>
    public Outcome Refused(Wire.DisplayAction display, MessageKey key) => Outcome.Refused(display, key, Language);

    public string Text(MessageKey key, params object[] args) => Messages.Get(key, Language, args);
}
