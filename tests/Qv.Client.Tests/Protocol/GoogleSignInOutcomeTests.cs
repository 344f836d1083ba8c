/*
 * Drives GPGSAuthentication in a running game scene against a fake sign-in service, and checks the
 * popup, the forms sent and the waiting flag. Each test installs a ScriptedSignIn through
 * AccountSignInSettings.CreateService, starts the sign-in on the frame thread with OnFrame, and
 * later ends a browser page by its index with Finish. Between those two calls the sign-in is
 * waiting, which is when the second test supersedes or cancels it. Frames advance only when the
 * test drives them, so results are read after RunUntilAsync or Frames.
 */
using Qv.Client.Tests.Core;
using Qv.Client.Tests.UI;
using Qv.Networking;
using Qv.Platform;

namespace Qv.Client.Tests.Protocol;

/// <summary>
/// What the player is told after a Google sign-in, from a scripted sign-in service: the silent way first, the
/// browser only when it fails, and only the latest sign-in's outcome counts.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class GoogleSignInOutcomeTests
{
    private const string Email = "g@example.com";

    private static readonly SignInOutcome SignedIn = new(true, Email, "id-token", null);

    /// <summary>
    /// The fourth value is the e-mail expected in the login form, or null when no form may be sent.
    /// The last one says whether a browser page was opened, which is false just for the row whose
    /// silent sign-in succeeds. An empty message means that no popup shows.
    /// </summary>
    public static TheoryData<string, SignInOutcome?, string, string?, bool> Outcomes => new()
    {
        // language, the browser's outcome (null: the silent sign-in succeeds, no page), message, whether the login is sent
        { "en-GB", null, "Login succesfull", Email, false },
        { "en-GB", SignedIn, "Login succesfull", Email, true },
        { "en-GB", SignInOutcome.Failed("refused"), "Login Failed", null, true },
        { "en-GB", SignInOutcome.Failed("ended", SignInEnd.Cancelled), "", null, true },
        { "en-GB", SignInOutcome.Failed("no client id", SignInEnd.NotConfigured), "Google sign-in is not set up for this server: the settings SignIn:Authority and SignIn:ClientId are needed.", null, true },
        { "pl-PL", SignInOutcome.Failed("no client id", SignInEnd.NotConfigured), "Logowanie przez Google nie jest skonfigurowane dla tego serwera: potrzebne są ustawienia SignIn:Authority i SignIn:ClientId.", null, true },
        { "en-GB", SignInOutcome.Failed("no browser", SignInEnd.NoBrowser), "No web browser could be opened for the Google sign-in.", null, true },
        { "pl-PL", SignInOutcome.Failed("no browser", SignInEnd.NoBrowser), "Nie udało się otworzyć przeglądarki do logowania przez Google.", null, true },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public async Task The_silent_sign_in_goes_first_and_each_ending_says_what_fits(string language, SignInOutcome? browser, string message, string? loggedIn, bool asked)
    {
        var service = new ScriptedSignIn { Silent = browser is null ? SignedIn : SignInOutcome.Failed("no credential") };
        using var game = GameScene.Start(language, withServer: true, services: s => s.Get<AccountSignInSettings>().CreateService = () => service);

        var done = OnFrame(game, () => GPGSAuthentication.AuthenticateAsync(game.Services));
        if (browser is not null)
        {
            // The silent answer is an already completed task, so the two frames inside OnFrame are
            // enough to reach the browser page. Finish(0) relies on that page being there.
            Assert.True(GPGSAuthentication.IsWaiting);
            service.Finish(0, browser);
        }

        // Finishing the page does not run the waiting code at once; frames have to pass before the
        // outcome is handled.
        await game.Driver.RunUntilAsync(() => done.IsCompleted, TimeSpan.FromSeconds(10));
        Assert.Equal(asked ? 1 : 0, service.Pages.Count);
        Assert.False(GPGSAuthentication.IsWaiting);
        // A hidden popup is read as empty text, so the cancelled row also proves that nothing is
        // shown.
        Assert.Equal(message, game.Manager.ServiceMessagePopup.IsShowing ? game.Manager.ServiceMessagePopup.Message : "");
        if (loggedIn is not null)
        {
            var form = Assert.Single(await game.FormsAsync(1));
            Assert.Equal((true, loggedIn), (form.Path.EndsWith("/request-LoginUsingGoogleAccount", StringComparison.Ordinal), form["email"]));
        }
        else
        {
            Assert.Empty(game.Server!.Forms);
        }
    }

    [Theory]
    [InlineData("second press")]
    [InlineData("e-mail login")]
    [InlineData("cancel")]
    public async Task A_sign_in_that_was_ended_changes_nothing_when_it_completes_after_all(string ending)
    {
        var service = new ScriptedSignIn { Silent = SignInOutcome.Failed("no credential") };
        using var game = GameScene.Start(withServer: true, services: s => s.Get<AccountSignInSettings>().CreateService = () => service);

        var first = OnFrame(game, () => GPGSAuthentication.AuthenticateAsync(game.Services));
        // The first sign-in is still waiting on page 0 here. A second press opens page 1 and
        // returns a task that stays open, while the other two endings return a completed task.
        var second = ending switch
        {
            "second press" => OnFrame(game, () => GPGSAuthentication.AuthenticateAsync(game.Services)),
            "e-mail login" => OnFrame(game, () =>
            {
                RequestResolver.FormNetworkRequest(Commands.AuthenticateWithAnEmailAndPassword, "mail@example.com", "password", true);
                return Task.CompletedTask;
            }),
            _ => OnFrame(game, () =>
            {
                GPGSAuthentication.EndWaitingSignIn();
                return Task.CompletedTask;
            }),
        };

        // After a second press the newer sign-in keeps the flag set and the service gets no
        // cancel. The e-mail login and the cancel both clear the flag and cancel the service once.
        Assert.Equal(ending == "second press", GPGSAuthentication.IsWaiting);
        Assert.Equal(ending == "second press" ? 0 : 1, service.Cancels);

        // The ended page is finished after all: nothing is said or sent for it.
        service.Finish(0, SignedIn);
        await game.Driver.RunUntilAsync(() => first.IsCompleted, TimeSpan.FromSeconds(10));
        // A few more frames give a late popup or form the chance to appear before their absence is
        // checked.
        game.Driver.Frames(3);
        Assert.False(game.Manager.ServiceMessagePopup.IsShowing);
        Assert.Null(GPGSAuthentication.Email);
        // Only Google login forms are ruled out, because the e-mail login case sends a request of
        // its own.
        Assert.DoesNotContain(game.Server!.Forms, form => form.Path.EndsWith("LoginUsingGoogleAccount", StringComparison.Ordinal));

        if (ending == "second press")
        {
            // The newer page must still work after the older one completed late: its outcome gives
            // the popup and the one form.
            service.Finish(1, SignedIn);
            await game.Driver.RunUntilAsync(() => second.IsCompleted, TimeSpan.FromSeconds(10));
            Assert.Equal("Login succesfull", game.Manager.ServiceMessagePopup.Message);
            Assert.EndsWith("/request-LoginUsingGoogleAccount", Assert.Single(await game.FormsAsync(1)).Path, StringComparison.Ordinal);
        }
    }

    // Started on the frame thread, as a button's handler is, and run into its first wait.
    private static Task OnFrame(GameScene game, Func<Task> start)
    {
        Task? started = null;
        // Post only queues the start, so started stays null until a frame runs it; the exception
        // below reports a scene that did not.
        game.Scene.SynchronizationContext.Post(_ => started = start(), null);
        game.Driver.Frames(2);
        return started ?? throw new InvalidOperationException("The frame did not run the start.");
    }

    /// <summary>A sign-in service whose silent answer is fixed and whose pages the test finishes.</summary>
    private sealed class ScriptedSignIn : IAccountSignIn
    {
        public SignInOutcome Silent { get; init; } = SignInOutcome.Failed("none");

        /// <summary>
        /// Pages in the order they were opened, so index 1 belongs to the second browser sign-in.
        /// </summary>
        public List<TaskCompletionSource<SignInOutcome>> Pages { get; } = [];

        public int Cancels { get; private set; }

        public void Configure(SignInConfiguration configuration)
        {
        }

        public Task<SignInOutcome> SignInSilentlyAsync(CancellationToken cancellationToken = default) => Task.FromResult(Silent);

        public Task<SignInOutcome> SignInAsync(CancellationToken cancellationToken = default)
        {
            // Asynchronous continuations keep the game code that awaits the page from running
            // inside the test's call to Finish, off the frame thread.
            var page = new TaskCompletionSource<SignInOutcome>(TaskCreationOptions.RunContinuationsAsynchronously);
            Pages.Add(page);
            return page.Task;
        }

        /// <summary>
        /// Throws if that page was not opened or was already finished, so a wrong script fails at
        /// this call.
        /// </summary>
        public void Finish(int page, SignInOutcome outcome) => Pages[page].SetResult(outcome);

        /// <summary>
        /// Only counts. The page stays open, which lets a test complete a sign-in that was already
        /// cancelled.
        /// </summary>
        public void Cancel() => Cancels++;

        public void SignOut()
        {
        }
    }
}
