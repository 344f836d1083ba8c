namespace Qv.Desktop.Tests.Window;

/// <summary>
/// The entry and account screens of the real program, played by a script against its embedded local server and
/// photographed at the default window size into artifacts/screenshots/ under the repository root, for a person
/// to look at. The run keeps its data, preferences and secrets in a temporary folder.
/// </summary>
public sealed class ScreensWindowTests : IDisposable
{
    private const string Email = "screens@example.com";

    private static readonly string[] Screens = ["welcome", "login", "recovery", "registration", "recommend", "account"];

    private readonly string _temporary = Directory.CreateTempSubdirectory("qv-screens-").FullName;

    public void Dispose() => Directory.Delete(_temporary, recursive: true);

    [DisplayFact]
    public void The_entry_and_account_screens_are_photographed_at_the_default_size()
    {
        var folder = ScreenshotRun.Folder();
        // Both the script and the final checks get their paths here, so the names used in the
        // script must match those in Screens: "login" becomes login.png in the screenshot folder.
        string Shot(string screen) => Path.Combine(folder, screen + ".png");
        foreach (var screen in Screens)
        {
            // The folder outlives the run, so a picture from an earlier run would satisfy the
            // existence check below. Deleting a file that does not exist does not throw.
            File.Delete(Shot(screen));
        }

        // The script expects this popup to be hidden before the recommend and account pictures, so
        // that a service message does not cover them.
        const string message = "Canvas/ServiceMessagePopup/_containterServiceMessage";
        var script = Path.Combine(_temporary, "screens.txt");
        // The order matters: each click needs the display that the lines before it brought up.
        // Registration can use a fixed e-mail because the server's data starts in a new temporary
        // folder.
        File.WriteAllLines(script,
        [
            "expect-visible Canvas/WelcomeDisplay",
            "frames 10",
            $"screenshot {Shot("welcome")}",
            "click Canvas/WelcomeDisplay/_buttonOpenLoginPopup",
            "expect-visible Canvas/LoginDisplay",
            "frames 10",
            $"screenshot {Shot("login")}",
            "click Canvas/LoginDisplay/Form/_buttonOpenPasswordRecovery",
            "expect-visible Canvas/PasswordRecoveryDisplay",
            "frames 10",
            $"screenshot {Shot("recovery")}",
            "click Canvas/PasswordRecoveryDisplay/_buttonReturn",
            "expect-visible Canvas/WelcomeDisplay",
            "click Canvas/WelcomeDisplay/_buttonOpenRegisterPopup",
            "expect-visible Canvas/RegistrationDisplay",
            $"type Canvas/RegistrationDisplay/Form/_inputFieldEmail {Email}",
            "type Canvas/RegistrationDisplay/Form/_inputFieldPassword screens-password",
            "frames 10",
            $"screenshot {Shot("registration")}",
            "click Canvas/RegistrationDisplay/Form/_buttonRegister",
            "expect-visible Canvas/RecommendDisplay",
            $"expect-hidden {message}",
            "frames 10",
            $"screenshot {Shot("recommend")}",
            "click Canvas/RecommendDisplay/Form/_buttonSkip",
            "expect-visible Canvas/UserHangarsDisplay",
            "click Canvas/BottomMenu/Buttons/_accountButton",
            "expect-visible Canvas/AccountDisplay",
            $"expect-text Canvas/AccountDisplay/Identity/Email {Email}",
            $"expect-hidden {message}",
            "frames 10",
            $"screenshot {Shot("account")}",
        ]);

        var result = ScreenshotRun.Run(_temporary, "--script", script, "--data", Path.Combine(_temporary, "data"), "--lang", "en");

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}: {result.Output}");
        Assert.Contains("Script passed.", result.Output);
        // A picture must exist, measure 540 by 960 and hold at least 51 distinct colours; a blank
        // frame of one colour has a count of 1 and fails.
        Assert.All(Screens, screen =>
        {
            Assert.True(File.Exists(Shot(screen)), $"no screenshot of the {screen} display");
            var png = PngPixels.Read(Shot(screen));
            Assert.Equal((540, 960), (png.Width, png.Height));
            Assert.True(png.DistinctColours > 50, $"the {screen} screenshot has only {png.DistinctColours} colours");
        });
    }

    /// <summary>
    /// The README's screenshot of the game: 30 frames end before the welcome display's one-second wait does, so
    /// the screenshot waits for it (and says so) rather than writing an empty dark frame.
    /// </summary>
    [DisplayFact]
    public void A_screenshot_of_the_game_waits_for_the_welcome_display()
    {
        var file = Path.Combine(_temporary, "welcome.png");

        var result = ScreenshotRun.Run(_temporary, "--screenshot", file, "--frames", "30", "--data", Path.Combine(_temporary, "data"), "--lang", "en");

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}: {result.Output}");
        Assert.Contains("the screenshot waited for it", result.Output);
        var png = PngPixels.Read(file);
        Assert.True(png.DistinctColours > 50, $"the screenshot has only {png.DistinctColours} colours");
    }
}
