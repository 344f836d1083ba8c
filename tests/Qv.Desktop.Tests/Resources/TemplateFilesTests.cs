using System.Globalization;
using System.Xml.Linq;
using Qv.Configuration;
using Qv.Desktop.Tests.Platform;
using Qv.Platform;
using Qv.Toolkit;
using Qv.Toolkit.Resources;

namespace Qv.Desktop.Tests.Resources;

/// <summary>
/// Every screen and template file the program carries (the client's and the desktop's, as they lie beside the
/// program) is built once, so a broken file fails here rather than in a player's run. The files are found by
/// walking the folder: one added later is checked without naming it here.
/// </summary>
[Collection(DesktopLogCollection.Name)]
public sealed class TemplateFilesTests
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "resources");

    // The string table is XML too, but no template.
    private static readonly string[] NotTemplates = ["Localisation"];

    // The gallery shows how an image whose picture is missing looks.
    private static readonly string[] MissingOnPurpose = ["gallery/no-such-picture"];

    public static TheoryData<string> Templates => new(TemplatePaths());

    private static IEnumerable<string> TemplatePaths() =>
        from file in Directory.EnumerateFiles(Folder, "*.xml", SearchOption.AllDirectories)
        let path = Path.ChangeExtension(Path.GetRelativePath(Folder, file), null).Replace(Path.DirectorySeparatorChar, '/')
        where !NotTemplates.Contains(path.Split('/')[0])
        orderby path
        select path;

    [Fact]
    public void The_walk_finds_the_scene_the_screens_the_modules_and_the_gallery()
    {
        var paths = TemplatePaths().ToList();

        Assert.Contains("scene/Main", paths);
        Assert.Contains("screens/account/LoginDisplay", paths);
        Assert.Contains("modules/Common/EmailField", paths);
        Assert.Contains("gallery/Gallery", paths);
        Assert.DoesNotContain("Localisation/strings", paths);
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void Every_template_file_builds_and_runs_a_frame_without_an_error_and_finds_its_pictures(string path)
    {
        var scene = new GameServices().AddTo(new Scene(new ResourceStore(Folder)));
        var errors = new List<string>();
        scene.Log = errors.Add;

        // The application core switches the thread to the game's culture; the tests after this one keep theirs.
        var (culture, uiCulture) = (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture);
        try
        {
            scene.Resources.Templates.Instantiate(path, scene.Root);
            scene.Step(1f / 60f);
        }
        finally
        {
            scene.Root.Destroy();
            (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture) = (culture, uiCulture);
        }

        Assert.Empty(errors);

        // A picture that is missing leaves its image blank without a word, so each is looked up here.
        var missing = XDocument.Load(Path.Combine(Folder, path + ".xml")).Descendants().Attributes("picture")
            .Select(picture => picture.Value)
            .Where(picture => !MissingOnPurpose.Contains(picture) && scene.Resources.LoadPicture(picture) is null);
        Assert.Empty(missing);
    }
}
