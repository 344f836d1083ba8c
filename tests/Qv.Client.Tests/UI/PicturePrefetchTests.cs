using System.Text.RegularExpressions;
using Qv.Game.UI;
using Qv.Toolkit.Rendering;
using Qv.Toolkit.Resources;

namespace Qv.Client.Tests.UI;

/// <summary>
/// The pictures of the cards, rows and member buttons that a reply copies are decoded beside the frame thread from
/// the start: one left out is decoded in the first large reply's frame (the member buttons' took 45 ms there).
/// </summary>
public sealed partial class PicturePrefetchTests
{
    private sealed class RecordingLoader : IPictureLoader
    {
        public HashSet<string> Prefetched { get; } = [];

        public Picture? Load(string name, string filePath) => null;

        public void Prefetch(string name, string filePath) => Prefetched.Add(name);
    }

    [Theory]
    [InlineData("modules/Hangar/HangarModule")]
    [InlineData("modules/Hangar/DroneRadarModule")]
    [InlineData("modules/Hangar/HangarButtonEnterShopModule")]
    [InlineData("modules/Organisation/UserOrganisationModule")]
    [InlineData("modules/Shop/HangarShopModule")]
    [InlineData("modules/Shop/DroneRadarShopModule")]
    public void Every_picture_a_replys_module_names_is_prefetched(string module)
    {
        var loader = new RecordingLoader();
        var resources = new ResourceStore(Path.Combine(AppContext.BaseDirectory, "resources")) { PictureLoader = loader };
        _ = new SpriteManager(resources);

        var pictures = PictureName().Matches(resources.LoadText(module)!).Select(match => match.Groups[1].Value).ToList();

        Assert.NotEmpty(pictures);
        Assert.All(pictures, picture => Assert.Contains(picture, loader.Prefetched));
    }

    [GeneratedRegex("picture=\"([^\"]+)\"")]
    private static partial Regex PictureName();
}
