using Qv.Game.Models;

namespace Qv.Networking;

/// <summary>
/// The seam between the exchange and the parts of the client that a reply rebuilds: a service of the scene, one
/// slot per <see cref="ReplyStage"/> and one for the service message. Each part registers its stage when it wakes;
/// the network manager runs the slots at their fixed places, synchronously and in the frame that handles the
/// reply, so a reply's stages still run in one go and in the order of <see cref="ReplyStage"/>. A stage nobody
/// registered is skipped, as it was when its part was missing from the scene.
/// </summary>
/// <remarks>
/// A stage has one owner: a later registration replaces the earlier one (as a later service of the same type
/// does), and an owner that goes, disposing its registration, clears the slot only while it still holds it.
/// </remarks>
public sealed class ReplyStages
{
    private readonly Action<RequestResult>?[] _stages = new Action<RequestResult>?[Enum.GetValues<ReplyStage>().Length];
    private Action<string>? _message;
    private Action? _passwordTaken;

    /// <summary>
    /// Makes <paramref name="handler"/> the stage's work; it receives the reply being handled. Disposing the
    /// answer empties the stage again while this handler still holds it.
    /// </summary>
    public IDisposable Register(ReplyStage stage, Action<RequestResult> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var slot = (int)stage;
        _stages[slot] = handler;
        return new Release(() =>
        {
            if (_stages[slot] == handler)
            {
                _stages[slot] = null;
            }
        });
    }

    /// <summary>Makes <paramref name="show"/> the way a message of the server or of the exchange reaches the player.</summary>
    public IDisposable RegisterMessages(Action<string> show)
    {
        ArgumentNullException.ThrowIfNull(show);
        _message = show;
        return new Release(() =>
        {
            if (_message == show)
            {
                _message = null;
            }
        });
    }

    /// <summary>
    /// Makes <paramref name="forget"/> what follows a password change the server took (the typed passwords are
    /// emptied); it runs after the organisation's stage and before the display's, only for that reply.
    /// </summary>
    public IDisposable RegisterPasswordTaken(Action forget)
    {
        ArgumentNullException.ThrowIfNull(forget);
        _passwordTaken = forget;
        return new Release(() =>
        {
            if (_passwordTaken == forget)
            {
                _passwordTaken = null;
            }
        });
    }

    /// <summary>True when a part has registered <paramref name="stage"/>.</summary>
    public bool IsRegistered(ReplyStage stage) => _stages[(int)stage] is not null;

    /// <summary>True while a part shows the messages; without one a message has nowhere to go.</summary>
    public bool ShowsMessages => _message is not null;

    internal void Run(ReplyStage stage, RequestResult reply) => _stages[(int)stage]?.Invoke(reply);

    internal void ShowMessage(string message) => _message?.Invoke(message);

    internal void PasswordTaken() => _passwordTaken?.Invoke();

    private sealed class Release(Action release) : IDisposable
    {
        private Action? _release = release;

        public void Dispose()
        {
            _release?.Invoke();
            _release = null;
        }
    }
}
