using Qv.Server;

namespace Qv.Desktop.Tests.Window;

/// <summary>
/// The organisation display in the real program, against a local game server in this process whose player was
/// given an organisation over the protocol (<see cref="OrganisationSeed"/>): the first level (long, so it scrolls),
/// a level below, and the premium tab, photographed in both languages at the default window size and at a wider,
/// shorter one into artifacts/screenshots/.
/// </summary>
[Collection(ScreenshotCollection.Name)]
public sealed class OrganisationWindowTests : IDisposable
{
    private const string Email = "organisation@example.com";
    private const string Password = "organisation-password";
    private const string Display = "Canvas/OrganisationDisplay";
    private const string Member = Display + "/Scroll/Levels/_layoutNormal/UserOrganisationModule";

    private static readonly string[] Shots = ["organisation", "organisation-scrolled", "organisation-level", "organisation-premium"];

    private readonly string _temporary = Directory.CreateTempSubdirectory("qv-organisation-").FullName;

    public void Dispose() => Directory.Delete(_temporary, recursive: true);

    [DisplayTheory]
    [InlineData("en", 540, 960)]
    [InlineData("pl", 540, 960)]
    [InlineData("en", 900, 700)]
    [InlineData("pl", 900, 700)]
    public async Task The_organisation_display_is_photographed_in_both_tabs(string language, int width, int height)
    {
        await using var server = await LocalGameServer.StartAsync(new LocalServerOptions { DataFolder = Path.Combine(_temporary, "server"), RegistrationsPerMinute = 100 });
        await OrganisationSeed.SeedAsync(server.BaseAddress, Email, Password);

        var folder = ScreenshotRun.Folder();
        string Shot(string name) => Path.Combine(folder, $"{name}-{language}-{width}x{height}.png");
        string[] script =
        [
            .. ScreenshotRun.LogIn(Email, Password),
            "expect-visible Canvas/UserHangarsDisplay",
            "click Canvas/BottomMenu/Buttons/_buttonStructure",
            "expect-visible " + Member,
            "wait 0.5",
            $"screenshot {Shot("organisation")}",
            "key End",
            "frames 5",
            $"screenshot {Shot("organisation-scrolled")}",
            "key Home",
            "frames 5",
            "click " + Member,
            "expect-visible " + Display + "/PreviousLevel",
            "frames 5",
            $"screenshot {Shot("organisation-level")}",
            "click " + Display + "/Tabs/_buttonSelectPremiumLayout",
            "expect-hidden " + Display + "/PreviousLevel",
            "expect-visible " + Display + "/Scroll/Levels/_layoutPremium/UserOrganisationModule",
            "frames 5",
            $"screenshot {Shot("organisation-premium")}",
        ];

        await ScreenshotRun.PhotographAsync(_temporary, server.BaseAddress, script, language, width, height, Shots.Select(Shot));
    }
}
