using System.Collections;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Qv.Game;
using Qv.Game.UI;
using Qv.Logging;
using Qv.Networking;
using Qv.Platform;
using Qv.Toolkit;
using Qv.Toolkit.Frame;
using Qv.Translations;

namespace Qv.Notifications;

/// <summary>
/// The push message handler on the root scene object: prepares the messaging service before the first frame,
/// fetches this device's registration token once, and handles the data messages that arrive while the game
/// runs — a redeemed transfer code is reported at once, a new organisation member brings a refresh. While the
/// window is not focused each handled message is also shown as a desktop notification.
/// </summary>
/// <remarks>
/// A server may send far more than a frame can handle: the messages wait in a bounded queue (equal ones merged)
/// and a bounded number is handled each frame, so the window keeps its frame rate and the memory its bound
/// while the stream's reader waits. Every message is still handled; the refreshes they ask for coalesce (one in
/// flight, one waiting), and a desktop notification is not repeated while the same one is still being shown.
/// </remarks>
public sealed class NotificationManager : Component
{
    public const string ValutReceive = "VALUT_RECEIVE";
    public const string OrganisationJoin = "ORGANISATION_JOIN";

    internal const string DependencyFailureLine = "Could not resolve all Firebase dependencies: {0}";

    [Resolved] private ILoggerFactory _loggers = null!;
    [Resolved(Optional = true)] private IMessagingService? _messaging;
    [Resolved(Optional = true)] private ISystemNotifications? _desktopNotifications;
    private readonly Dictionary<string, Task> _desktopShown = [];
    private ILogger _logger = null!;
    private Scene _scene = null!;
    private object? _firebaseApp;
    private int _drainPosted;
    private PushMessageQueue? _queue;
    private RefreshCoalescer? _refreshes;

    /// <summary>How many messages may wait for the frame thread.</summary>
    public int QueueCapacity { get; set; } = PushLimits.DefaultQueueLength;

    /// <summary>How many characters the waiting messages may hold together.</summary>
    public long QueueCharacters { get; set; } = PushLimits.DefaultQueueCharacters;

    /// <summary>How many messages one frame handles at most; the rest wait for the next frames.</summary>
    public int MessagesPerFrame { get; set; } = PushLimits.DefaultMessagesPerFrame;

    /// <summary>The messages between the stream and the frame thread.</summary>
    internal PushMessageQueue Queue => _queue ?? throw new InvalidOperationException("The push queue is made when the component wakes.");

    /// <summary>The refreshes the messages asked for.</summary>
    internal RefreshCoalescer Refreshes => _refreshes ??= new RefreshCoalescer(SendRefresh);

    /// <summary>How many messages the frame thread has handled, and the most in one frame.</summary>
    internal long Handled { get; private set; }

    internal int MostHandledInOneFrame { get; private set; }

    /// <summary>How many redeemed-code reports were shown.</summary>
    internal long ReportsShown { get; private set; }

    /// <summary>
    /// The current push registration token; null until one has arrived. Logins and registrations send it, as an
    /// empty text while it is null.
    /// </summary>
    public static string? FirebaseToken { get; set; }

    /// <summary>The token as a form field carries it: empty text while none has arrived.</summary>
    internal static string CurrentTokenText => FirebaseToken ?? string.Empty;

    /// <summary>The messaging service's application instance, set once its dependency check succeeds.</summary>
    public object? FirebaseApp => Volatile.Read(ref _firebaseApp);

    protected override void Awake()
    {
        _logger = _loggers.For<NotificationManager>();
        _scene = Scene;

        // Made before the first message can come: the stream's thread adds to it from then on.
        _queue = new PushMessageQueue(QueueCapacity, QueueCharacters);
        if (_messaging is not null)
        {
            _messaging.MessageReceived += HandToFrameThread;
        }
    }

    /// <summary>
    /// Takes the program's limits; called by the composition root before the first frame, while no message can
    /// have come yet (the stream opens when the first frame asks for the token).
    /// </summary>
    public void Configure(PushLimits limits)
    {
        ArgumentNullException.ThrowIfNull(limits);
        QueueCapacity = limits.QueueLength;
        QueueCharacters = limits.QueueCharacters;
        MessagesPerFrame = limits.MessagesPerFrame;
        if (_queue is { Count: 0 })
        {
            _queue = new PushMessageQueue(QueueCapacity, QueueCharacters);
        }
    }

    protected override void Start()
    {
        if (_messaging is null)
        {
            _logger.Info("[NotificationManager] No messaging service: this run receives no push messages.");
            return;
        }

        var messaging = _messaging;
        CheckDependencies(messaging).ContinueWith(check => OnDependenciesChecked(messaging, check), TaskScheduler.Default);
        StartRoutine(GetFirebaseToken());
    }

    protected override void OnDestroy()
    {
        if (_messaging is not null)
        {
            _messaging.MessageReceived -= HandToFrameThread;
        }

        // A reader waiting for room goes on, and what still waits is dropped with the scene.
        _queue?.Close();
    }

    /// <summary>
    /// Asks the service for the token once, then looks at the end of each frame whether it has come. A failed
    /// fetch is logged and leaves the token null for the whole run.
    /// </summary>
    public IEnumerator GetFirebaseToken()
    {
        var fetch = FetchToken();
        while (!fetch.IsCompleted)
        {
            yield return WaitForEndOfFrame.Instance;
        }

        if (fetch.IsCompletedSuccessfully)
        {
            FirebaseToken = fetch.Result;
        }
        else
        {
            _logger.Error("[NotificationManager] The push token could not be fetched: " + FailureCause.Describe(fetch.Exception!.GetBaseException()));
        }
    }

    /// <summary>
    /// Handles one data message on the frame thread: every entry whose value is a kind word triggers that kind,
    /// in the order of the entries; the keys and every other value are not looked at.
    /// </summary>
    public void OnMessageReceived(object? sender, MessageReceivedEventArgs e)
    {
        if (IsForLoggedOutPlayer())
        {
            return;
        }

        var message = e.Message;
        foreach (var entry in message.Data)
        {
            switch (entry.Value)
            {
                case ValutReceive:
                    ReportRedeemedCode(message.Value("fromUserId"), message.Value("amount"));
                    ReportsShown++;

                    // The balance and the list change with the transfer, so the state is brought up to date too.
                    Refreshes.Ask();
                    NotifyDesktop("NotificationManager-valut-receive");
                    break;
                case OrganisationJoin:
                    Refreshes.Ask();
                    NotifyDesktop("NotificationManager-organisation-join");
                    break;
            }
        }

        // One refresh for the whole message, however many kind words it holds.
        Refreshes.Flush();
    }

    /// <summary>Not gated: the refresh goes out from any display, and its reply's display decides what is shown.</summary>
    private Task? SendRefresh()
    {
        try
        {
            return RequestResolver.Send(Commands.GetUserData, string.Empty, string.Empty, true);
        }
        catch (InvalidOperationException exception)
        {
            _logger.Error("[NotificationManager] " + exception.Message);
            return null;
        }
    }

    /// <summary>
    /// The player's open code was cashed out by someone: the code popup forgets it and hides, the pending amount
    /// goes, and the report comes up at once with the message's texts as they came, over whatever is shown.
    /// </summary>
    private static void ReportRedeemedCode(string fromUserId, string amount) =>
        UIManager.Instance?.GetValutDisplay().ReportTransfer(fromUserId, amount);

    /// <summary>Texts from the string table only, so a notification never carries a code, an amount typed elsewhere or a session id.</summary>
    private void NotifyDesktop(string keyPrefix)
    {
        if (_desktopNotifications is null || Scene.HasApplicationFocus)
        {
            return;
        }

        // The same text again while it is still being shown says nothing new, and a flood would queue calls without end.
        if (_desktopShown.TryGetValue(keyPrefix, out var showing) && !showing.IsCompleted)
        {
            return;
        }

        var title = StringTranslator.GetString(keyPrefix + "-title");
        var body = StringTranslator.GetString(keyPrefix + "-body");
        if (title is not null && body is not null)
        {
            _desktopShown[keyPrefix] = _desktopNotifications.ShowAsync(title, body);
        }
    }

    /// <summary>
    /// After a logout the server still sends this window the last player's messages (the token stays theirs until
    /// the next login names it): they are dropped, so no report of theirs shows and no refresh brings their data
    /// back. Logged out is the session ended by the logout, with no login since.
    /// </summary>
    private static bool IsForLoggedOutPlayer() => NetworkManager.Instance is { IsLoggedOut: true };

    /// <summary>
    /// Runs on the stream's thread: the message waits in the queue, and the reader with it while the queue is
    /// full; one drain at a time is posted to the frame thread.
    /// </summary>
    private void HandToFrameThread(object? sender, MessageReceivedEventArgs e)
    {
        // Inside a frame only the frame itself could make room, so a message raised there is added at once.
        var inFrame = SynchronizationContext.Current == _scene.SynchronizationContext;
        if (Queue.Add(e.Message, mayWait: !inFrame))
        {
            PostDrain();
        }
    }

    private void PostDrain()
    {
        if (Interlocked.Exchange(ref _drainPosted, 1) == 0)
        {
            _scene.Post(Drain);
        }
    }

    /// <summary>Handles up to <see cref="MessagesPerFrame"/> messages; what remains is drained in the next frame.</summary>
    private void Drain()
    {
        var handled = 0;
        while (handled < MessagesPerFrame && Queue.TryTake(out var message))
        {
            handled++;
            try
            {
                OnMessageReceived(_messaging, new MessageReceivedEventArgs(message));
            }
            catch (Exception exception)
            {
                _logger.Error("[NotificationManager] A push message could not be handled: " + FailureCause.Describe(exception));
            }
        }

        Handled += handled;
        MostHandledInOneFrame = Math.Max(MostHandledInOneFrame, handled);
        Volatile.Write(ref _drainPosted, 0);
        if (Queue.Count > 0)
        {
            PostDrain();
        }
    }

    private static Task<DependencyStatus> CheckDependencies(IMessagingService messaging)
    {
        try
        {
            return messaging.CheckAndFixDependenciesAsync();
        }
        catch (Exception exception)
        {
            return Task.FromException<DependencyStatus>(exception);
        }
    }

    private Task<string> FetchToken()
    {
        try
        {
            return _messaging!.GetTokenAsync();
        }
        catch (Exception exception)
        {
            return Task.FromException<string>(exception);
        }
    }

    /// <summary>Runs off the frame thread: touches only the application instance and the permission request.</summary>
    private void OnDependenciesChecked(IMessagingService messaging, Task<DependencyStatus> check)
    {
        if (check.IsCompletedSuccessfully && check.Result == DependencyStatus.Available)
        {
            Volatile.Write(ref _firebaseApp, messaging.DefaultInstance);
            messaging.RequestPermissionAsync().ContinueWith(
                permission => _logger.Error("[NotificationManager] The permission to notify was not given: " + FailureCause.Describe(permission.Exception!.GetBaseException())),
                CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
            return;
        }

        var result = check.IsCompletedSuccessfully ? check.Result.ToString() : FailureCause.Describe(check.Exception!.GetBaseException());
        _logger.Error(string.Format(CultureInfo.InvariantCulture, DependencyFailureLine, result));
    }
}
