using Microsoft.Extensions.Logging;
using Qv.Configuration;
using Qv.Game;
using Qv.Game.Models;
using Qv.Game.UI;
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
public sealed class NetworkManager : Component
{
    internal const string TextLinePrefix = "[NetworkManager] text: ";

    // The two characters after "B" are U+FFFD: the line is written as the system has always written it.
    internal const string FailureLinePrefix = "[NetworkManager] B\uFFFD\uFFFDd: ";

    private const string AddressPrefix = "request-";

    [Resolved] private ILoggerFactory _loggers = null!;
    private ILogger _logger = null!;
    private SynchronizationContext? _frameContext;
    private HttpFormPoster? _poster;
    private bool _ownsPoster;
    private int _inFlight;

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
        _frameContext = Scene.SynchronizationContext;
        SingleInstance.TryClaim(ref _instance, this, _logger);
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
    /// loopback one, is refused with an error line; commands then fail as if there were no connection, so the
    /// password never leaves the machine in the clear. <paramref name="poster"/> replaces the default HTTP client.
    /// </summary>
    public void Configure(NetworkSettings settings, HttpFormPoster? poster = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        FirebaseToken = settings.FirebaseToken ?? string.Empty;
        BaseAddress = ParseBaseAddress(settings.BaseAddress);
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

    private Uri? ParseBaseAddress(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            _logger.Error("[NetworkManager] No server address is configured: commands cannot be sent.");
            return null;
        }

        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var address)
            || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            _logger.Error("[NetworkManager] The server address is not an absolute http or https address: commands cannot be sent.");
            return null;
        }

        if (!HttpFormPoster.IsAllowedAddress(address))
        {
            _logger.Error("[NetworkManager] Refused the server address " + address.GetLeftPart(UriPartial.Authority)
                + ": plain http carries the password in the clear and is allowed only to a loopback host; use https. No command will be sent.");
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

        // Step 1: a new, empty, incomplete reply record.
        var pending = new RequestResult();
        RequestResult = pending;

        // Step 2: the form, session fields first.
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

        // Step 3: post it to "request-" + the command's name.
        Interlocked.Increment(ref _inFlight);
        return RunExchangeAsync(command, form);
    }

    private async Task RunExchangeAsync(Commands command, List<KeyValuePair<string, string>> form)
    {
        try
        {
            HttpFormOutcome outcome;
            if (BaseAddress is null)
            {
                outcome = new HttpFormOutcome(HttpFormOutcomeKind.NoConnection, 0, string.Empty, "no server address");
            }
            else
            {
                _poster ??= CreateOwnPoster();
                var address = new Uri(BaseAddress, AddressPrefix + command.ToString());
                try
                {
                    outcome = await _poster.PostFormAsync(address, form).ConfigureAwait(false);
                }
                catch (Exception exception)
                {
                    outcome = new HttpFormOutcome(HttpFormOutcomeKind.NoConnection, 0, string.Empty, exception.GetType().Name);
                }
            }

            // The reply is handled on the frame thread, at the frame's fixed point for posted work, whatever
            // thread or context the command was started from (a focus event arrives outside any frame).
            await new FrameSwitch(_frameContext);

            HandleOutcome(command, outcome);
        }
        catch (Exception exception)
        {
            _logger.Error("[NetworkManager] Handling the reply to " + command + " failed: " + exception.GetType().Name + ": " + exception.Message);
        }
        finally
        {
            // Step 12: the poster has released the request and its buffers; the exchange ends here.
            Interlocked.Decrement(ref _inFlight);
        }
    }

    private HttpFormPoster CreateOwnPoster()
    {
        _ownsPoster = true;
        return new HttpFormPoster();
    }

    private void HandleOutcome(Commands command, HttpFormOutcome outcome)
    {
        // Step 4: every reply is logged, its session ids blanked.
        var body = SecretRedactor.Redact(outcome.Body);
        _logger.Info(TextLinePrefix + body);

        // Step 5: no connection, an error status or an unreadable body ends the exchange.
        if (!outcome.IsSuccess)
        {
            _logger.Info(FailureLinePrefix + body + " !");
            if (outcome.FailureReason is not null)
            {
                _logger.Line(LogLevel.Debug, "[NetworkManager] " + command + ": " + outcome.FailureReason);
            }

            return;
        }

        // Step 6: parse; an unreadable reply leaves the empty record of step 1 current.
        if (!JsonReplyReader.TryRead(outcome.Body, out var reply, out var error))
        {
            _logger.Error("[NetworkManager] The reply to " + command + " is unreadable: " + error);
            return;
        }

        RequestResult = reply;

        // Step 7: the reply's message, before anything else of it is handled.
        if (!string.IsNullOrEmpty(reply.QueryMessage))
        {
            UIManager.Instance?.ServiceMessagePopup.Setup(reply.QueryMessage);
        }

        // Steps 8 and 9: only a user record with a valid session id changes the session.
        var user = reply.UserData;
        if (user is not null && SessionAuthenticator.ValidateSessionIDLength(user.sessionId))
        {
            if (!ApplySession(command, reply, user))
            {
                return;
            }
        }

        // Step 10: switch to the reply's display, for every parsed reply.
        UIManager.Instance?.SelectDisplay(reply.DisplayAction, null);

        // Step 11.
        reply.RequestComplete = true;
    }

    // Step 9. A record that the next step needs and the reply lacks stops the exchange there: what is done stays
    // done, the display is not switched and the reply is not marked complete.
    private bool ApplySession(Commands command, RequestResult reply, UserData user)
    {
        // 9.1
        SessionId = user.sessionId;

        // 9.2, in this order.
        DiamondManager.GameData = reply.GameData;
        DiamondManager.Organisation = reply.Organisation;
        DiamondManager.UserData = user;

        // 9.3: the countdown clock (CountdownManager.SetDateTime(user.timeNow)).
        // 9.4: the top bar.
        UIManager.Instance?.GetTopDisplay().Setup(user);

        // 9.5: the hangar shop modules (RefreshHangarShopModules(reply.GameData.Hangars)).
        if (!HasAll(reply.GameData?.Hangars, command, "GameData.Hangars"))
        {
            return false;
        }

        // 9.6: the hangar cards (RefreshHangarComponents(user.Hangars)).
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

        // 9.7: the account display.
        UIManager.Instance?.GetAccountDisplay().Setup(user);

        // 9.8: the vault (SetValutModules(reply.ValutData, user.userId, reply.CodeData, reply.CashOutModel)).
        if (!HasAll(reply.ValutData, command, "ValutData"))
        {
            return false;
        }

        // 9.9: the organisation (OrganisationFactory.InitialiseFactory(), then SetOrganisationDisplay()).
        if (!HasAll(reply.Organisation, command, "Organisation"))
        {
            return false;
        }

        // 9.10: a changed password forgets the stored login, so the next start shows the welcome display.
        if (command == Commands.UpdatePassword && reply.Status == Status.Success)
        {
            ApplicationManager.SaveUserConfiguration(Scene.Services, string.Empty, string.Empty);
        }

        return true;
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

    /// <summary>Awaiting it continues on the frame thread's synchronization context unless already there.</summary>
    private readonly struct FrameSwitch(SynchronizationContext? frame) : System.Runtime.CompilerServices.INotifyCompletion
    {
        public FrameSwitch GetAwaiter() => this;

        public bool IsCompleted => frame is null || SynchronizationContext.Current == frame;

        public void OnCompleted(Action continuation) => frame!.Post(static state => ((Action)state!)(), continuation);

        public void GetResult()
        {
        }
    }
}
