using System.Globalization;

namespace Qv.Desktop.Tests.Window;

/// <summary>
/// The shop in the real program with its own local server: a new player walks the hangar shop, the names of the
/// units an offer holds, the unit shop in both modes (with a card showing both hints) and both purchase popups,
/// photographed in both languages at the default size and at a wider, shorter one into artifacts/screenshots/;
/// and a hangar bought with real pointer clicks.
/// </summary>
[Collection(ScreenshotCollection.Name)]
public sealed class ShopWindowTests : IDisposable
{
    private const string Password = "shop-password-1";
    private const string HangarShop = "Canvas/HangarShopDisplay/Scroll/BuyHangarLayout/HangarShopModule";
    private const string UnitShop = "Canvas/DRShopDisplay";
    private const string EmptySlot = "Canvas/UserHangarsDisplay/Scroll/UserHangarsLayout/HangarModule/DroneRadarLayout/HangarButtonEnterShopModule";

    private static readonly string[] Shots =
        ["shop-hangars", "shop-hangars-scrolled", "shop-units-names", "shop-units-held", "shop-hangar-popup", "shop-units-buying", "shop-hints", "shop-unit-popup"];

    private readonly string _temporary = Directory.CreateTempSubdirectory("qv-shop-").FullName;

    public void Dispose() => Directory.Delete(_temporary, recursive: true);

    [DisplayTheory]
    [InlineData("en", 540, 960)]
    [InlineData("pl", 540, 960)]
    [InlineData("en", 900, 700)]
    [InlineData("pl", 900, 700)]
    public void The_shops_and_their_popups_are_photographed(string language, int width, int height)
    {
        var folder = ScreenshotRun.Folder();
        string Shot(string name) => Path.Combine(folder, $"{name}-{language}-{width}x{height}.png");
        var script = Path.Combine(_temporary, "shop.txt");
        File.WriteAllLines(script,
        [
            .. Registration("shopper@example.com"),
            $"screenshot {Shot("shop-hangars")}",
            "key End",
            "frames 5",
            $"screenshot {Shot("shop-hangars-scrolled")}",
            "key Home",
            "click " + HangarShop + "/_buttonOpenUnitsNamesPopup",
            "expect-visible Canvas/ShopHangarUnitsAvailable",
            "frames 5",
            $"screenshot {Shot("shop-units-names")}",
            "click Canvas/ShopHangarUnitsAvailable/_imageContent/_buttonClose",
            "click " + HangarShop + "/_buttonOpenShowUnitsAvailablePopup",
            "expect-visible " + UnitShop,
            "frames 5",
            $"screenshot {Shot("shop-units-held")}",
            "click " + UnitShop + "/_buttonClose",
            "expect-visible Canvas/HangarShopDisplay",
            "click " + HangarShop + "/_buttonOpenShopHangarPopup",
            "expect-visible Canvas/ShopHangarPopup",
            "frames 5",
            $"screenshot {Shot("shop-hangar-popup")}",
            "click Canvas/ShopHangarPopup/Card/_buttonConfirm",
            "expect-visible " + EmptySlot,
            "click " + EmptySlot,
            "expect-visible " + UnitShop,
            "click " + UnitShop + "/Tabs/_buttonSelectLayoutRadar",
            "frames 5",
            $"screenshot {Shot("shop-units-buying")}",
            "key End",
            "frames 5",
            $"screenshot {Shot("shop-hints")}",
            "key Home",
            "click " + UnitShop + "/Tabs/_buttonSelectLayoutDrone",
            "click " + UnitShop + "/Scroll/Content/_droneLayout/DroneRadarShopModule/_buttonBuyUnit",
            "expect-visible Canvas/ShopUnitPopup",
            "frames 5",
            $"screenshot {Shot("shop-unit-popup")}",
        ]);

        var result = ScreenshotRun.Run(_temporary, "--script", script, "--data", Path.Combine(_temporary, "data"),
            "--lang", language, "--width", width.ToString(CultureInfo.InvariantCulture), "--height", height.ToString(CultureInfo.InvariantCulture));

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}: {result.Output}");
        Assert.All(Shots, name =>
        {
            var png = PngPixels.Read(Shot(name));
            Assert.Equal((width, height), (png.Width, png.Height));
            Assert.True(png.DistinctColours > 50, $"the {name} screenshot has only {png.DistinctColours} colours");
        });
    }

    [PointerAutomationFact]
    public void A_hangar_is_bought_with_real_pointer_clicks_on_the_new_hangar_button_its_card_and_the_popup()
    {
        // A first run registers and logs in, which stores the login; the second logs in by itself and is played by
        // pointer. With no session bus (and so no keyring) the password goes to the owner-only file, so no keyring's
        // prompt can come up over the window.
        var environment = new Dictionary<string, string?>
        {
            ["XDG_CONFIG_HOME"] = Path.Combine(_temporary, "config"),
            ["PATH"] = Directory.CreateDirectory(Path.Combine(_temporary, "bin")).FullName,
            ["DBUS_SESSION_BUS_ADDRESS"] = "unix:path=" + Path.Combine(_temporary, "no-bus"),
        };
        var data = Path.Combine(_temporary, "data");
        var script = Path.Combine(_temporary, "login.txt");
        File.WriteAllLines(script,
        [
            .. Registration("pointer@example.com")[..8],
            "click Canvas/BottomMenu/Buttons/_accountButton",
            "expect-visible Canvas/AccountDisplay",
            "click Canvas/AccountDisplay/_buttonLogout",
            .. ScreenshotRun.LogIn("pointer@example.com", Password),
            "expect-visible Canvas/UserHangarsDisplay/Scroll/UserHangarsLayout/ButtonEnterShopDisplay",
        ]);
        var first = DesktopProcess.Run(environment, "--script", script, "--data", data, "--lang", "en");
        Assert.True(first.ExitCode == 0, first.Output);

        var photo = Path.Combine(_temporary, "bought.png");
        using var game = DesktopProcess.Start(environment, "--data", data, "--lang", "en", "--screenshot", photo, "--frames", "900");
        Assert.True(game.WaitForOutput("\"DisplayAction\":6", TimeSpan.FromSeconds(60)), game.Output);
        var window = Xdotool.Run("search", "--sync", "--onlyvisible", "--pid", game.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();

        // Window pixels at the default size, the canvas at half scale: the new-hangar button, canvas (540, 814);
        // the first offer's buy button, canvas (780, 762); the popup's confirm button, canvas (540, 1116). A
        // player's pause between the clicks lets each screen come up before the next click.
        Click(window, 270, 407);
        Click(window, 390, 381);
        Click(window, 270, 558);
        Xdotool.Run("mousemove", "0", "0");

        Assert.True(game.WaitForOutput("Purchase complete: Drone Bay.", TimeSpan.FromSeconds(30)), game.Output);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), game.Output);
        Assert.True(game.ExitCode == 0, game.Output);
    }

    private static void Click(string window, int x, int y) =>
        Xdotool.Run("mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture), "sleep", "0.2", "click", "1", "sleep", "0.6");

    // A new account through the entry screens, the recommendation skipped, and on into the hangar shop.
    private static string[] Registration(string email) =>
    [
        "expect-visible Canvas/WelcomeDisplay",
        "click Canvas/WelcomeDisplay/_buttonOpenRegisterPopup",
        $"type Canvas/RegistrationDisplay/Form/_inputFieldEmail {email}",
        $"type Canvas/RegistrationDisplay/Form/_inputFieldPassword {Password}",
        "click Canvas/RegistrationDisplay/Form/_buttonRegister",
        "expect-visible Canvas/RecommendDisplay",
        "click Canvas/RecommendDisplay/Form/_buttonSkip",
        "expect-visible Canvas/UserHangarsDisplay/Scroll/UserHangarsLayout/ButtonEnterShopDisplay",
        "wait 4.2",
        "click Canvas/UserHangarsDisplay/Scroll/UserHangarsLayout/ButtonEnterShopDisplay/_buttonOpenShopHangarDisplay",
        "expect-visible Canvas/HangarShopDisplay",
        "frames 5",
    ];
}
