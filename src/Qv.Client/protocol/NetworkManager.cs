using System.Diagnostics.CodeAnalysis;
using System.Runtime.ExceptionServices;
using Microsoft.Extensions.Logging;
using Qv.Configuration;
using Qv.Game;
using Qv.Game.Models;
using Qv.Logging;
using Qv.Platform;
using Qv.Toolkit;
using Qv.Translations;

namespace Qv.Networking;

/// <summary>
/// The one place where the client talks to the game server and keeps the session id. Each command is one
/// exchange: a form posted without blocking the frame loop, one JSON reply parsed, the session state replaced
/// from it, and the reply's display shown. Several exchanges may be in flight; the reply handled last wins.
/// </summary>
/// <remarks>
/// The exchange keeps the order of a reply's handling and the checks of its records; what each stage after the
/// session state does (the clock, the cards, the vault, the display) is registered in the scene's
/// <see cref="ReplyStages"/> by the part that owns it, so nothing here knows a screen.
/// </remarks>
public sealed class NetworkManager : Component
{
    internal const string TextLinePrefix = "[NetworkManager] text: ";

    // The two characters after "B" are U+FFFD replacement characters, not Polish letters: whoever reads the logs
    // looks for the line in this form.
    internal const string FailureLinePrefix = "[NetworkManager] B\uFFFD\uFFFDd: ";

    private const string AddressPrefix = "request-";

    private const string NoAddressReason = "no server address";

    [Resolved] private ILoggerFactory _loggers = null!;
    [Resolved] private ReplyStages _stages = null!;
    [Resolved(Optional = true)] private ServerConnection? _connection;
    private ILogger _logger = null!;
    private Scene? _scene;
    private NetworkSettings _settings = new();
    private HttpFormPoster? _poster;
    private bool _ownsPoster;
    private int _inFlight;

    // The name of the text that tells the player why no command can be sent; null while the address is usable.
    private string? _addressRefusal;

    // The exchanges waiting for a pending address, in the order they were started; null while none is pending.
    private List<HeldExchange>? _held;
    private readonly Lock _heldGate = new();

    private static NetworkManager? _instance;

    /// <summary>The one instance; null until it is created and again once it is destroyed.</summary>
    public static NetworkManager? Instance => _instance;

    /// <summary>An optional push token of this component, sent first in every form when not empty.</summary>
    public string FirebaseToken { get; set; } = string.Empty;

    /// <summary>The last valid session id received; set only from a reply, never cleared.</summary>
    public string? SessionId { get; private set; }

    /// <summary>
    /// The current reply record: null until the first exchange begins, then the record of the most recent
    /// exchange (empty and not complete until its reply has been handled).
    /// </summary>
    public RequestResult? RequestResult { get; private set; }

    /// <summary>The server address the commands go to; null when none is configured or it was refused.</summary>
    public Uri? BaseAddress { get; private set; }

    /// <summary>How many exchanges have been started and have not ended yet.</summary>
    public int ExchangesInFlight => Volatile.Read(ref _inFlight);

    protected override void Awake()
    {
        _logger = _loggers.For<NetworkManager>();
        _scene = Scene;
        SingleInstance.TryClaim(ref _instance, this, _logger);

        // The reply reader's metadata is made on the pool once the window shows its first frame, rather than in
        // the first reply's frame or beside the window's opening.
        Scene.AfterFirstFrame(static () => ThreadPool.UnsafeQueueUserWorkItem(static _ => JsonReplyReader.WarmUp(), null));
    }

    protected override void OnDestroy()
    {
        SingleInstance.Release(ref _instance, this);

        if (_ownsPoster)
        {
            _poster?.Dispose();
        }

        _poster = null;
    }

    /// <summary>
    /// Applies the settings. A base address that is not absolute, or that is plain http to a host other than a
    /// loopback one, is refused with an error line and a service message; commands then fail as if there were no
    /// connection, so the password never leaves the machine in the clear, and each one shows the message again.
    /// <paramref name="poster"/> replaces the default HTTP client.
    /// </summary>
    public void Configure(NetworkSettings settings, HttpFormPoster? poster = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _settings = settings;
        FirebaseToken = settings.FirebaseToken ?? string.Empty;
        if (settings.PendingBaseAddress is { } pending)
        {
            BaseAddress = null;
            _addressRefusal = null;
            lock (_heldGate)
            {
                _held ??= [];
            }

            _ = ApplyWhenKnownAsync(settings, pending);
        }
        else
        {
            BaseAddress = ParseBaseAddress(settings.BaseAddress);
            ReleaseHeld();
            ShowAddressRefusal();
        }

        if (poster is not null)
        {
            if (_ownsPoster)
            {
                _poster?.Dispose();
            }

            _poster = poster;
            _ownsPoster = false;
        }
    }

    /// <summary>Takes the pending address on the frame thread once it is known, unless other settings came since.</summary>
    private async Task ApplyWhenKnownAsync(NetworkSettings settings, Task<string?> pending)
    {
        string? address = null;
        Exception? failure = null;
        try
        {
            address = await pending.ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (pending.IsCanceled)
        {
            // The program quits before the server listened: nothing is left to tell.
            return;
        }
        catch (Exception exception)
        {
            failure = exception;
        }

        if (_scene is { } scene)
        {
            await scene.SwitchToFrameThread();
        }

        if (!ReferenceEquals(_settings, settings))
        {
            return;
        }

        if (failure is null)
        {
            BaseAddress = ParseBaseAddress(address);
        }
        else
        {
            _logger.Error("[NetworkManager] The game server did not start (" + failure.GetType().Name + "): commands cannot be sent.");
            _addressRefusal = "NetworkManager-server-not-started";
            BaseAddress = null;
        }

        ReleaseHeld();
        ShowAddressRefusal();
    }

    /// <summary>Sends the held exchanges, in the order they were started, to the address now known (or fails them without one).</summary>
    private void ReleaseHeld()
    {
        List<HeldExchange>? held;
        lock (_heldGate)
        {
            held = _held;
            _held = null;
        }

        foreach (var exchange in held ?? [])
        {
            exchange.Sent.SetResult(PostNowAsync(exchange.Command, exchange.Form));
        }
    }

    private sealed record HeldExchange(Commands Command, List<KeyValuePair<string, string>> Form)
    {
        public TaskCompletionSource<Task<HttpFormOutcome>> Sent { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private Uri? ParseBaseAddress(string? text)
    {
        _addressRefusal = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            _logger.Error("[NetworkManager] No server address is configured: commands cannot be sent.");
            _addressRefusal = "NetworkManager-address-missing";
            return null;
        }

        if (HttpFormPoster.HttpAddress(text) is not { } address)
        {
            _logger.Error("[NetworkManager] The server address is not an absolute http or https address: commands cannot be sent.");
            _addressRefusal = "NetworkManager-address-invalid";
            return null;
        }

        if (!HttpFormPoster.IsAllowedAddress(address))
        {
            _logger.Error("[NetworkManager] Refused the server address " + address.GetLeftPart(UriPartial.Authority)
                + ": plain http carries the password in the clear and is allowed only to a loopback host; use https. No command will be sent.");
            _addressRefusal = "NetworkManager-address-plain-http";
            return null;
        }

        // Commands are appended to the base address, so its path must end with "/".
        if (!address.AbsolutePath.EndsWith('/'))
        {
            address = new UriBuilder(address) { Path = address.AbsolutePath + "/" }.Uri;
        }

        return address;
    }

    /// <summary>
    /// Starts one exchange and returns at once. The new empty reply record is installed and the form is copied
    /// from the package before this returns, so the caller may reuse the package. The task ends when the reply
    /// has been handled; it never fails.
    /// </summary>
    public Task CreateUserRequestAsync(Commands command, Request request)
    {
        ArgumentNullException.ThrowIfNull(request);

        // Installed before anything is posted, so a gated command sees this exchange as not complete yet.
        var pending = RequestResult = new RequestResult();
        var form = BuildForm(request);
        Interlocked.Increment(ref _inFlight);
        return RunExchangeAsync(command, form, pending);
    }

    private string? _endedSessionId;

    /// <summary>True after a logout ended the session, until a login brings a new one.</summary>
    public bool IsLoggedOut => SessionId is null && _endedSessionId is not null;

    /// <summary>The server's address for ending a session ("request-Logout").</summary>
    public const string LogoutCommand = "Logout";

    /// <summary>
    /// The logout's end of the session: the id is forgotten at once, so nothing sends it again, and the server is
    /// asked to end it, so it refuses the id afterwards. The reply changes nothing on screen; a failure is logged.
    /// </summary>
    public void EndSession()
    {
        if (SessionId is null)
        {
            return;
        }

        var form = BuildForm(new Request());
        _endedSessionId = SessionId;
        SessionId = null;
        if (BaseAddress is null)
        {
            return;
        }

        _poster ??= CreateOwnPoster();
        // Not one of the game's commands: the server's own end of a session, whose reply nothing shows.
        _ = EndSessionAsync(_poster, new Uri(BaseAddress, AddressPrefix + LogoutCommand), form);
    }

    private async Task EndSessionAsync(HttpFormPoster poster, Uri address, List<KeyValuePair<string, string>> form)
    {
        try
        {
            using var outcome = await poster.PostFormAsync(address, form).ConfigureAwait(false);
            if (outcome.Kind != HttpFormOutcomeKind.Success)
            {
                _logger.Info("[NetworkManager] The server was not told of the logout (" + outcome.Kind + "); the session ends there when it has been idle long enough.");
            }
        }
        catch (Exception exception)
        {
            _logger.Info("[NetworkManager] The server was not told of the logout: " + exception.GetType().Name + ".");
        }
    }

    /// <summary>The session fields first, then the package in its own order, names and values as they stand.</summary>
    private List<KeyValuePair<string, string>> BuildForm(Request request)
    {
        var form = new List<KeyValuePair<string, string>>(request.Package.Count + 3);
        if (!string.IsNullOrEmpty(FirebaseToken))
        {
            form.Add(new("firebaseToken", FirebaseToken));
        }

        if (SessionId is not null)
        {
            form.Add(new("SessionID", SessionId));
        }

        form.Add(new("lang", StringTranslator.GetDefaultLanguageCode().Replace("-", string.Empty, StringComparison.Ordinal)));
        foreach (var field in request.Package)
        {
            form.Add(new(field.Key, field.Value));
        }

        return form;
    }

    private async Task RunExchangeAsync(Commands command, List<KeyValuePair<string, string>> form, RequestResult pending)
    {
        var handled = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            // Disposed once the reply is handled: its body's buffer goes back to the poster for the next reply.
            // Nothing handling it keeps the bytes: the log line and the records are texts of their own.
            using var outcome = await PostAsync(command, form).ConfigureAwait(false);

            // The replies are handled in the order they arrived: this one after the one that arrived before it,
            // though its log text and its records are made at once, on the thread pool, where its body was read.
            var arrivedBefore = Interlocked.Exchange(ref _lastArrived, handled.Task);
            Interlocked.Increment(ref _arrivedReplies);
            var arrived = IsFrameThread && outcome.IsSuccess
                ? await Task.Run(() => ArrivedReply.Read(outcome, _settings.MaxLoggedBodyCharacters)).ConfigureAwait(false)
                : ArrivedReply.Read(outcome, _settings.MaxLoggedBodyCharacters);

            // The reply is handled on the frame thread, at the frame's fixed point for posted work, whatever
            // thread or context the command was started from (a focus event arrives outside any frame).
            if (_scene is { } scene)
            {
                await scene.SwitchToFrameThread();
            }

            if (!arrivedBefore.IsCompleted)
            {
                await arrivedBefore;
            }

            HandleOutcome(command, outcome, arrived);
        }
        catch (Exception exception)
        {
            _logger.Error("[NetworkManager] Handling the reply to " + command + " failed: " + exception.GetType().Name + ": " + exception.Message);
        }
        finally
        {
            // The poster has released the request and its buffers by now, whatever the outcome. A failed exchange
            // leaves its empty record current: marked as ended, it releases the purchase gate it held.
            pending.ExchangeEnded = true;
            Interlocked.Decrement(ref _inFlight);
            handled.TrySetResult();
        }
    }

    // A post whose answer was there at once ends on the thread that began it, the frame thread among them; a body
    // to read goes to the thread pool from there.
    private bool IsFrameThread => _scene is { } scene && scene.SynchronizationContext.FrameThreadId == Environment.CurrentManagedThreadId;

    // The handling of the reply that arrived last: the next reply to arrive is handled after it.
    private Task _lastArrived = Task.CompletedTask;
    private long _arrivedReplies;

    /// <summary>How many replies (outcomes of any kind) have arrived, handled or not.</summary>
    internal long ArrivedReplies => Interlocked.Read(ref _arrivedReplies);

    /// <summary>The command's address: the server's base address, "request-" and the command's name.</summary>
    private Uri CommandAddress(Commands command) => new(BaseAddress!, AddressPrefix + command.ToString());

    /// <summary>
    /// Posts the form and waits, without a time-out, for whatever outcome the HTTP client reports. A missing or
    /// refused address and a poster that throws both count as no connection, so every exchange ends the same way.
    /// </summary>
    private async Task<HttpFormOutcome> PostAsync(Commands command, List<KeyValuePair<string, string>> form)
    {
        HeldExchange? held = null;
        lock (_heldGate)
        {
            if (_held is not null)
            {
                held = new HeldExchange(command, form);
                _held.Add(held);
            }
        }

        if (held is not null)
        {
            return await (await held.Sent.Task.ConfigureAwait(false)).ConfigureAwait(false);
        }

        return await PostNowAsync(command, form).ConfigureAwait(false);
    }

    private async Task<HttpFormOutcome> PostNowAsync(Commands command, List<KeyValuePair<string, string>> form)
    {
        if (BaseAddress is null)
        {
            return new HttpFormOutcome(HttpFormOutcomeKind.NoConnection, 0, string.Empty, NoAddressReason);
        }

        _poster ??= CreateOwnPoster();
        var address = CommandAddress(command);
        try
        {
            return await _poster.PostFormAsync(address, form).ConfigureAwait(false);
        }
        catch (Exception exception)
        {
            return new HttpFormOutcome(HttpFormOutcomeKind.NoConnection, 0, string.Empty, FailureCause.Describe(exception));
        }
    }

    private HttpFormPoster CreateOwnPoster()
    {
        _ownsPoster = true;
        return new HttpFormPoster { MaxBodyBytes = _settings.MaxReplyBytes };
    }

    /// <summary>
    /// Handles one reply in one go on the frame thread: nothing else runs between its log line and its display,
    /// so the record parsed here is still the current one when it is marked complete.
    /// </summary>
    private void HandleOutcome(Commands command, HttpFormOutcome outcome, ArrivedReply arrived)
    {
        _logger.Info(arrived.TextLine);
        _connection?.Report(outcome.Kind != HttpFormOutcomeKind.NoConnection);
        if (!outcome.IsSuccess)
        {
            LogFailure(command, outcome, arrived.LogText);
            if (outcome.FailureReason == NoAddressReason)
            {
                ShowAddressRefusal();
            }

            return;
        }

        if (!TryParse(command, arrived, out var reply))
        {
            return;
        }

        RequestResult = reply;
        ShowQueryMessage(reply);
        if (CarriesSession(reply) && !ApplySession(command, reply, reply.UserData!))
        {
            return;
        }

        ShowReplyDisplay(reply);
        reply.RequestComplete = true;
    }

    /// <summary>
    /// No connection, an error status or an unreadable body: the session and the screens stay as they were and
    /// the player sees nothing. The given line says nothing of why, so the next one names the command and the
    /// cause, for the log file a player sends in.
    /// </summary>
    private void LogFailure(Commands command, HttpFormOutcome outcome, string body)
    {
        _logger.Info(FailureLinePrefix + body + " !");
        _logger.Warning("[NetworkManager] " + command + " failed: " + (outcome.FailureReason ?? outcome.Kind.ToString()));
    }

    /// <summary>
    /// A refused address is a setting the player can mend, unlike a lost connection: without this message the
    /// screens would wait for replies that never come.
    /// </summary>
    private void ShowAddressRefusal()
    {
        if (_addressRefusal is not null && _stages.ShowsMessages && StringTranslator.GetString(_addressRefusal) is { } message)
        {
            _stages.ShowMessage(message);
        }
    }

    /// <summary>
    /// The records read where the reply arrived. An unreadable reply leaves the empty record installed at the start
    /// current and not complete; a fault of the reader itself is thrown here, after the reply's log line.
    /// </summary>
    private bool TryParse(Commands command, ArrivedReply arrived, [NotNullWhen(true)] out RequestResult? reply)
    {
        arrived.Fault?.Throw();
        if (arrived.GivenBack is { } givenBack)
        {
            JsonReplyReader.TellGivenBack(_logger, givenBack);
        }

        if (arrived.Reply is { } read)
        {
            reply = read;
            return true;
        }

        reply = null;
        _logger.Error("[NetworkManager] The reply to " + command + " is unreadable: " + arrived.Error);
        return false;
    }

    /// <summary>
    /// What is made of a reply on the thread pool as soon as it has arrived, before the frame thread handles it: the body as
    /// the log shows it (every reply is logged, whatever its outcome, its session ids blanked first) and, for a
    /// success, its records or why it is unreadable. The frame thread writes the lines and acts on the records in
    /// the exchange's order.
    /// </summary>
    private sealed class ArrivedReply
    {
        private ArrivedReply(string logText)
        {
            LogText = logText;
            TextLine = TextLinePrefix + logText;
        }

        /// <summary>The body as the log shows it.</summary>
        public string LogText { get; }

        /// <summary>The line every reply is logged with.</summary>
        public string TextLine { get; }

        /// <summary>The reply's records; null when it failed or is unreadable.</summary>
        public RequestResult? Reply { get; private set; }

        /// <summary>Why a successful body is unreadable.</summary>
        public string? Error { get; private set; }

        /// <summary>Why the fast readers gave the body back to the general reader, when they did.</summary>
        public string? GivenBack { get; private set; }

        /// <summary>A fault of the reader itself, thrown where the parse stood.</summary>
        public ExceptionDispatchInfo? Fault { get; private set; }

        public static ArrivedReply Read(HttpFormOutcome outcome, int maxLoggedCharacters)
        {
            var arrived = new ArrivedReply(outcome.HasUtf8Body
                ? ReplyLogText.Of(outcome.Utf8Body.Span, maxLoggedCharacters)
                : ReplyLogText.Of(outcome.Body, maxLoggedCharacters));
            if (!outcome.IsSuccess)
            {
                return arrived;
            }

            try
            {
                string? error;
                string? givenBack = null;
                var read = outcome.HasUtf8Body
                    ? JsonReplyReader.TryRead(outcome.Utf8Body.Span, out var reply, out error, out givenBack)
                    : JsonReplyReader.TryRead(outcome.Body, out reply, out error);
                arrived.Reply = read ? reply : null;
                arrived.Error = error;
                arrived.GivenBack = givenBack;
            }
            catch (Exception exception)
            {
                arrived.Fault = ExceptionDispatchInfo.Capture(exception);
            }

            return arrived;
        }
    }

    /// <summary>The server's message comes first, before anything else of the reply is handled.</summary>
    private void ShowQueryMessage(RequestResult reply)
    {
        if (!string.IsNullOrEmpty(reply.QueryMessage))
        {
            _stages.ShowMessage(reply.QueryMessage);
        }
    }

    /// <summary>Only a user record with a valid session id changes the session; other replies still show their display.</summary>
    private static bool CarriesSession(RequestResult reply) =>
        reply.UserData is { } user && SessionAuthenticator.ValidateSessionIDLength(user.sessionId);

    /// <summary>Shown for every parsed reply, with or without a session.</summary>
    private void ShowReplyDisplay(RequestResult reply) => _stages.Run(ReplyStage.Display, reply);

    /// <summary>
    /// Takes over the session a reply brings and rebuilds the screens from it. A record that a screen needs and
    /// the reply lacks stops the exchange there: what is done stays done, the display is not switched and the
    /// reply is not marked complete, so a half-filled reply never looks like a finished one.
    /// </summary>
    private bool ApplySession(Commands command, RequestResult reply, UserData user)
    {
        ReplaceSessionState(reply, user);

        // The clock first, so that the cards are set up against the server's new time.
        _stages.Run(ReplyStage.Clock, reply);
        _stages.Run(ReplyStage.TopBar, reply);

        // The shop's hangar offers first, then the player's hangar and unit cards, each from its lists.
        if (!HasAll(reply.GameData?.Hangars, command, "GameData.Hangars"))
        {
            return false;
        }

        _stages.Run(ReplyStage.HangarShopModules, reply);
        if (!HasHangarLists(command, user))
        {
            return false;
        }

        _stages.Run(ReplyStage.HangarCards, reply);
        _stages.Run(ReplyStage.Account, reply);

        // The vault and the organisation are rebuilt from these lists, in this order.
        if (!HasAll(reply.ValutData, command, "ValutData"))
        {
            return false;
        }

        _stages.Run(ReplyStage.Vault, reply);
        if (!HasAll(reply.Organisation, command, "Organisation"))
        {
            return false;
        }

        _stages.Run(ReplyStage.Organisation, reply);

        ForgetLoginAfterPasswordChange(command, reply);
        return true;
    }

    /// <summary>The catalogue and the organisation are in place before the user record that screens look up first.</summary>
    private void ReplaceSessionState(RequestResult reply, UserData user)
    {
        // A reply sent off before the logout carries the session the logout ended: it stays ended here too.
        SessionId = user.sessionId == _endedSessionId ? null : user.sessionId;
        DiamondManager.GameData = reply.GameData;
        DiamondManager.Organisation = reply.Organisation;
        DiamondManager.UserData = user;
    }

    private bool HasHangarLists(Commands command, UserData user)
    {
        if (!HasAll(user.Hangars, command, "UserData.Hangars"))
        {
            return false;
        }

        foreach (var hangar in user.Hangars!)
        {
            if (!HasAll(hangar.Drones, command, "UserData.Hangars[].Drones") || !HasAll(hangar.Radars, command, "UserData.Hangars[].Radars"))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// A changed password forgets the stored login, so the next start shows the welcome display, and what is registered
    /// for a taken password empties the two password fields rather than holding the new password.
    /// </summary>
    private void ForgetLoginAfterPasswordChange(Commands command, RequestResult reply)
    {
        if (command == Commands.UpdatePassword && reply.Status == Status.Success)
        {
            ApplicationManager.SaveUserConfiguration(string.Empty, string.Empty);
            _stages.PasswordTaken();
        }
    }

    private bool HasAll<T>(IReadOnlyCollection<T?>? records, Commands command, string name)
        where T : class
    {
        if (records is not null && !records.Contains(null))
        {
            return true;
        }

        _logger.Error("[NetworkManager] The reply to " + command + " carries a session but "
            + (records is null ? "no " + name : "a null entry in " + name) + "; its handling stops here.");
        return false;
    }
}
