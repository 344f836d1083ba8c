using System.Text.Json;
using Qv.Server;

namespace Qv.Desktop.Tests.Window;

/// <summary>
/// The Google sign-in of the real program against a standalone game server named with --server alone (so the
/// sign-in finds that server's own provider), with <see cref="StandInBrowser"/> as the system browser: the
/// restart that signs in with no page, a second press while a page waits (a closed tab looks the same to the
/// game), and an e-mail login while a page is open. Screenshots of the waiting line land in artifacts/screenshots/.
/// </summary>
public sealed class SignInWindowTests : IAsyncLifetime
{
    private const string Email = "google.window@example.com";
    private const string Message = "Canvas/ServiceMessagePopup/_containterServiceMessage";
    private const string Waiting = "Canvas/WelcomeDisplay/SignInWaiting/_line";

    /// <summary>
    /// Holds all that a test writes apart from screenshots: the server's data, the browser's files,
    /// the scripts and the program's data and settings.
    /// </summary>
    private readonly string _temporary = Directory.CreateTempSubdirectory("qv-signin-window-").FullName;
    /// <summary>
    /// Null only until InitializeAsync, which xUnit awaits before it runs the test method.
    /// </summary>
    private LocalGameServer _server = null!;

    public async Task InitializeAsync() =>
        _server = await LocalGameServer.StartAsync(new LocalServerOptions { DataFolder = Path.Combine(_temporary, "server") });

    public async Task DisposeAsync()
    {
        // The server stops first, because its data folder lies inside the folder deleted next.
        await _server.DisposeAsync();
        Directory.Delete(_temporary, recursive: true);
    }

    [StandInBrowserFact]
    public void After_a_google_sign_in_the_next_start_reaches_the_hangars_with_no_page()
    {
        // The plan has one line, for page 1. A page opened by the restart would find no line and
        // stay unfinished, so that run can reach the hangars only through the stored login.
        var browser = new StandInBrowser(Path.Combine(_temporary, "browser"), "sign-in " + Email);
        Play(browser, "first",
        [
            "expect-visible Canvas/WelcomeDisplay",
            "click Canvas/WelcomeDisplay/_buttonOpenLoginGooglePopup",
            $"expect-text {Message}/_textServiceMessage Login succesfull",
            "expect-visible Canvas/RecommendDisplay",
            "click Canvas/RecommendDisplay/Form/_buttonSkip",
            "expect-visible Canvas/UserHangarsDisplay",
        ]);
        Assert.Single(browser.Pages);
        Assert.Contains("You can return to the game.", browser.Returned(1));

        Play(browser, "restart",
        [
            $"expect-text {Message}/_textServiceMessage Login succesfull",
            "expect-visible Canvas/UserHangarsDisplay",
            "expect-hidden Canvas/WelcomeDisplay",
            "click Canvas/BottomMenu/Buttons/_accountButton",
            $"expect-text Canvas/AccountDisplay/Identity/Email {Email}",
        ]);
        // The list of pages grows over both runs, so a single entry still means that the restart
        // opened none.
        Assert.Single(browser.Pages);
    }

    [StandInBrowserTheory]
    [InlineData("en")]
    [InlineData("pl")]
    public void A_second_press_while_a_page_waits_opens_a_fresh_one_says_nothing_failed_and_the_old_page_changes_nothing(string language)
    {
        // The first tab is finished only after the second sign-in is through; the second page, a moment after it opened.
        var browser = new StandInBrowser(Path.Combine(_temporary, "browser"), "later 6 someone.else@example.com", "later 2.5 " + Email);
        var shot = Path.Combine(ScreenshotRun.Folder(), "signin-waiting-" + language + ".png");
        // The waits depend on the plan's delays. The second press comes at least 1 s after the
        // first, and its page is finished 2.5 s later, so the waiting line must still show 1 s
        // after that press. The recommendation screen then appears at about 3.5 s at the earliest,
        // and "wait 4" carries the script past 7.5 s, beyond the 6 s at which the old page is
        // finished. Only then do the last steps show that the old page changed neither the screen
        // nor the account.
        Play(browser, "double", language,
        [
            "expect-visible Canvas/WelcomeDisplay",
            "click Canvas/WelcomeDisplay/_buttonOpenLoginGooglePopup",
            $"expect-visible {Waiting}",
            "frames 5",
            $"screenshot {shot}",
            "wait 1",
            "click Canvas/WelcomeDisplay/_buttonOpenLoginGooglePopup",
            "wait 1",
            $"expect-hidden {Message}",
            $"expect-visible {Waiting}",
            "expect-visible Canvas/RecommendDisplay",
            "wait 4",
            "expect-visible Canvas/RecommendDisplay",
            "click Canvas/RecommendDisplay/Form/_buttonSkip",
            "expect-visible Canvas/UserHangarsDisplay",
            "click Canvas/BottomMenu/Buttons/_accountButton",
            $"expect-text Canvas/AccountDisplay/Identity/Email {Email}",
        ]);

        Assert.Equal(2, browser.Pages.Count);
        // Each press must start a sign-in of its own; with a shared state the old page's answer
        // could not be told from the new one's.
        Assert.NotEqual(State(browser.Pages[0]), State(browser.Pages[1]));
        var ended = language == "pl" ? "To logowanie zostało zakończone" : "This sign-in has ended";
        // Decoded before the comparison, since HTML may carry the Polish letters as character
        // entities.
        Assert.Contains(ended, System.Net.WebUtility.HtmlDecode(browser.Returned(1)));
        Assert.Contains(language == "pl" ? "ui_locales=pl" : "ui_locales=en", browser.Pages[1]);
        // A blank or nearly flat picture has few colours, so this catches a screenshot taken of
        // nothing.
        Assert.True(PngPixels.Read(shot).DistinctColours > 50);
    }

    [StandInBrowserFact]
    public async Task An_email_login_while_a_page_is_open_ends_that_sign_in_and_the_page_finished_later_changes_nothing()
    {
        const string mail = "mail.window@example.com";
        // Registered over HTTP and not in the program, so the program's data folder holds no login
        // yet and the first run starts at the welcome screen.
        await RegisterAsync(mail, "mail-window-password");
        var browser = new StandInBrowser(Path.Combine(_temporary, "browser"), "later 4 " + Email);
        // The page is finished 4 s after it opens. The 5 s wait starts only once the e-mail login
        // has reached the hangars, so it outlasts the page however quick that login was.
        Play(browser, "email", [
            "expect-visible Canvas/WelcomeDisplay",
            "click Canvas/WelcomeDisplay/_buttonOpenLoginGooglePopup",
            $"expect-visible {Waiting}",
            .. ScreenshotRun.LogIn(mail, "mail-window-password")[1..],
            "expect-visible Canvas/UserHangarsDisplay",
            "wait 5",
            "expect-visible Canvas/UserHangarsDisplay",
            $"expect-hidden {Message}",
            "click Canvas/BottomMenu/Buttons/_accountButton",
            $"expect-text Canvas/AccountDisplay/Identity/Email {mail}",
        ]);

        Assert.Contains("This sign-in has ended", browser.Returned(1));

        // The stored login is still the e-mail one: the next start logs in with it, with no page.
        Play(browser, "restart", [
            "expect-visible Canvas/UserHangarsDisplay",
            "click Canvas/BottomMenu/Buttons/_accountButton",
            $"expect-text Canvas/AccountDisplay/Identity/Email {mail}",
        ]);
        // The page from the first run is the one entry; a second would mean that the restart had
        // tried Google again.
        Assert.Single(browser.Pages);
    }

    [StandInBrowserFact]
    public void Escape_ends_the_wait_without_a_word_and_the_page_finished_later_is_answered_as_ended()
    {
        var browser = new StandInBrowser(Path.Combine(_temporary, "browser"), "later 3 " + Email);
        // The page is finished 3 s after it opens and the script waits 4 s after Escape, so the
        // late answer arrives while the program still runs and must bring up neither a message nor
        // another screen.
        Play(browser, "escape", [
            "expect-visible Canvas/WelcomeDisplay",
            "click Canvas/WelcomeDisplay/_buttonOpenLoginGooglePopup",
            $"expect-visible {Waiting}",
            "key escape",
            $"expect-hidden {Waiting}",
            "wait 4",
            $"expect-hidden {Message}",
            "expect-visible Canvas/WelcomeDisplay",
        ]);

        Assert.Contains("This sign-in has ended", browser.Returned(1));
    }

    [StandInBrowserFact]
    public async Task On_a_server_that_serves_no_provider_the_button_says_which_settings_are_needed_and_opens_nothing()
    {
        await using var other = new Qv.Client.Tests.TestSupport.LoopbackFormServer();
        // The plan would complete a sign-in at once, so a page opened by mistake would be recorded
        // and not go unnoticed.
        var browser = new StandInBrowser(Path.Combine(_temporary, "browser"), "sign-in " + Email);
        Play(browser, "other", "en", other.BaseAddress, [
            "expect-visible Canvas/WelcomeDisplay",
            "click Canvas/WelcomeDisplay/_buttonOpenLoginGooglePopup",
            $"expect-text {Message}/_textServiceMessage Google sign-in is not set up for this server: the settings SignIn:Authority and SignIn:ClientId are needed.",
            $"expect-hidden {Waiting}",
        ]);

        Assert.Empty(browser.Pages);
        // The log lies under the folder Play passes as --data, and is read after the program has
        // ended.
        Assert.Contains("SignIn:Authority and SignIn:ClientId are needed", File.ReadAllText(Path.Combine(_temporary, "data", "logs", "qv.log")));
    }

    private void Play(StandInBrowser browser, string name, string[] script) => Play(browser, name, "en", script);

    /// <summary>Runs the program on the standalone server with the stand-in as the system browser; the same data every run.</summary>
    private void Play(StandInBrowser browser, string name, string language, string[] script) =>
        Play(browser, name, language, _server.BaseAddress.AbsoluteUri, script);

    /// <summary>
    /// Both shorter overloads end here. The name becomes the script's file name and marks the
    /// failure message, so runs within one test need different names.
    /// </summary>
    private void Play(StandInBrowser browser, string name, string language, string server, string[] script)
    {
        var file = Path.Combine(_temporary, name + ".txt");
        File.WriteAllLines(file, script);
        var result = DesktopProcess.Run(
            new Dictionary<string, string?>
            {
                ["XDG_CONFIG_HOME"] = Path.Combine(_temporary, "config"),
                ["BROWSER"] = browser.Path,
                ["XDG_CURRENT_DESKTOP"] = null,
                ["DE"] = null,
            },
            "--server", server, "--script", file, "--data", Path.Combine(_temporary, "data"), "--lang", language);
        Assert.True(result.ExitCode == 0, $"{name}: exit code {result.ExitCode}: {result.Output}\npages: {string.Join('\n', browser.Pages)}");
        // Asked for besides the exit code, so a run that ends with 0 without reporting a passed
        // script still fails.
        Assert.Contains("Script passed.", result.Output);
    }

    /// <summary>
    /// Posts the registration form straight to the test's server. A reply that is not JSON, or
    /// whose Status is not 1, fails the test here, before the program starts.
    /// </summary>
    private async Task RegisterAsync(string email, string password)
    {
        using var http = new HttpClient { BaseAddress = _server.BaseAddress };
        using var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["email"] = email, ["password"] = password, ["firebaseToken"] = "" });
        using var reply = await http.PostAsync("request-RegisterNewAccount", form);
        Assert.Equal(1, JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement.GetProperty("Status").GetInt32());
    }

    /// <summary>
    /// Takes the text after "state=" up to the next "&amp;" and undoes the percent encoding:
    /// "?a=1&amp;state=x%2Fy&amp;b=2" gives "x/y". An address without a state gives an empty
    /// string, so two such addresses would count as equal and fail the test that compares them.
    /// </summary>
    private static string State(string address) =>
        Uri.UnescapeDataString(System.Text.RegularExpressions.Regex.Match(address, "[?&]state=([^&]*)").Groups[1].Value);
}
