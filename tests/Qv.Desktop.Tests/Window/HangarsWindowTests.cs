/*
 * Each case starts a local server on a fake clock, seeds a player over the protocol, then has the
 * desktop program play one script that logs in, opens and closes the popups and takes the
 * pictures. The same script then logs out and registers a second account to reach the empty
 * display. Seeding must finish before the program starts, because the script expects hangar cards
 * right after login.
 */
using Microsoft.Extensions.Time.Testing;
using Qv.Server;

namespace Qv.Desktop.Tests.Window;

/// <summary>
/// The hangars display and its three popups in the real program, against a local game server in this process
/// whose player was given hangars and units over the protocol (<see cref="HangarSeed"/>), and a new player's
/// empty display, photographed in both languages at the default window size and at a wider, shorter one into
/// artifacts/screenshots/.
/// </summary>
[Collection(ScreenshotCollection.Name)]
public sealed class HangarsWindowTests : IDisposable
{
    private const string Email = "hangars@example.com";
    private const string Password = "hangars-password";
    private const string Cards = "Canvas/UserHangarsDisplay/Scroll/UserHangarsLayout/HangarModule";
    private const string NewHangarButton = "Canvas/UserHangarsDisplay/Scroll/UserHangarsLayout/ButtonEnterShopDisplay";

    /// <summary>
    /// These names must match the screenshot steps in the script, since the expected file paths are
    /// built from them.
    /// </summary>
    private static readonly string[] Shots = ["hangars", "hangars-scrolled", "unit-popup", "hangar-popup", "confirm-popup", "hangars-empty"];

    /// <summary>
    /// xUnit creates a new instance of the class for each case, so every language and size gets its
    /// own folder and server data.
    /// </summary>
    private readonly string _temporary = Directory.CreateTempSubdirectory("qv-hangars-").FullName;

    public void Dispose() => Directory.Delete(_temporary, recursive: true);

    [DisplayTheory]
    [InlineData("en", 540, 960)]
    [InlineData("pl", 540, 960)]
    [InlineData("en", 900, 700)]
    [InlineData("pl", 900, 700)]
    public async Task The_hangars_display_and_its_popups_are_photographed(string language, int width, int height)
    {
        // The server's clock moves only when advanced, which the seeding does once by 11 minutes;
        // what the server counts from it therefore does not depend on how long a run takes.
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 12, 23, 12, 0, 0, TimeSpan.Zero));
        // Disposed at the end of the method, before Dispose deletes the folder that holds the
        // server's data.
        await using var server = await LocalGameServer.StartAsync(new LocalServerOptions { DataFolder = Path.Combine(_temporary, "server"), TimeProvider = time });
        await HangarSeed.SeedAsync(server.BaseAddress, time, Email, Password);

        var folder = ScreenshotRun.Folder();
        // Language and size are part of the name, as in "hangars-en-540x960.png", so the four
        // cases do not overwrite each other's pictures.
        string Shot(string name) => Path.Combine(folder, $"{name}-{language}-{width}x{height}.png");
        // Order matters. Home undoes the End scroll before the cards are clicked, and each popup
        // is closed before the next step. The removal is confirmed in the first popup but declined
        // in the second, which is how the last popup can be photographed without completing the
        // removal. The new account comes last, as it needs the seeded player logged out.
        string[] script =
        [
            .. ScreenshotRun.LogIn(Email, Password),
            "expect-visible " + Cards,
            "wait 1.1",
            $"screenshot {Shot("hangars")}",
            "key End",
            "frames 5",
            $"screenshot {Shot("hangars-scrolled")}",
            "key Home",
            "click " + Cards + "/DroneRadarLayout/DroneRadarModule/_buttonOpenRemoveUnitPopup",
            "expect-visible Canvas/HangarUnitRemovePopup",
            "frames 5",
            $"screenshot {Shot("unit-popup")}",
            "click Canvas/HangarUnitRemovePopup/Card/_buttonCancel",
            "expect-hidden Canvas/HangarUnitRemovePopup",
            "click " + Cards + "/_buttonOpenRemoveHangarPopup",
            "expect-visible Canvas/HangarRemovePopup",
            "frames 5",
            $"screenshot {Shot("hangar-popup")}",
            "click Canvas/HangarRemovePopup/Card/_buttonConfirm",
            "expect-visible Canvas/HangarConfirmRemovePopup",
            "frames 5",
            $"screenshot {Shot("confirm-popup")}",
            "click Canvas/HangarConfirmRemovePopup/Card/_buttonDecline",
            "expect-hidden Canvas/HangarConfirmRemovePopup",
            "click Canvas/BottomMenu/Buttons/_accountButton",
            "expect-visible Canvas/AccountDisplay",
            "click Canvas/AccountDisplay/_buttonLogout",
            "click Canvas/WelcomeDisplay/_buttonOpenRegisterPopup",
            $"type Canvas/RegistrationDisplay/Form/_inputFieldEmail new-{language}-{width}@example.com",
            $"type Canvas/RegistrationDisplay/Form/_inputFieldPassword {Password}",
            "click Canvas/RegistrationDisplay/Form/_buttonRegister",
            "expect-visible Canvas/RecommendDisplay",
            "click Canvas/RecommendDisplay/Form/_buttonSkip",
            "expect-visible " + NewHangarButton,
            "wait 4.5",
            $"screenshot {Shot("hangars-empty")}",
        ];

        // Receives the same paths the script writes to, in the order of Shots.
        await ScreenshotRun.PhotographAsync(_temporary, server.BaseAddress, script, language, width, height, Shots.Select(Shot));
    }
}
