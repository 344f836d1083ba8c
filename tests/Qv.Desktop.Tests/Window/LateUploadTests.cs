/*
 * Checks that a picture created without a texture gets one from the delegate GameWindow.LateUpload
 * returns, and that the resource store and this delegate load a name once between them, whichever
 * asks first. Each test puts a store over a temporary folder and gives it a TextureLoader, whose
 * list of names shows which loads reached it.
 */
using Qv.Desktop.Rendering;
using Qv.Desktop.Window;
using Qv.Toolkit.Rendering;
using Qv.Toolkit.Resources;
using Raylib_cs;

namespace Qv.Desktop.Tests.Window;

/// <summary>Pictures read before the window existed, uploaded when first drawn, beside those the store loads afterwards.</summary>
public sealed class LateUploadTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so each theory row gets its own folder.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("qv-late-").FullName;

    public LateUploadTests()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "sprite"));
        foreach (var name in new[] { "a", "b" })
        {
            // Empty files are enough, as TextureLoader never opens them; their presence alone sets
            // sprite/b apart from sprite/missing.
            File.WriteAllBytes(Path.Combine(_folder, "sprite", name + ".png"), []);
        }
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_early_picture_and_the_stores_later_one_share_one_texture(bool drawnFirst)
    {
        var early = new Picture("sprite/a", 4, 4);
        var loader = new TextureLoader();
        var resources = new ResourceStore(_folder) { PictureLoader = loader };
        var upload = GameWindow.LateUpload(resources);

        RaylibTexture? uploaded;
        Picture? later;
        if (drawnFirst)
        {
            uploaded = upload(early);
            later = resources.LoadPicture("sprite/a");
        }
        else
        {
            later = resources.LoadPicture("sprite/a");
            uploaded = upload(early);
        }

        Assert.NotNull(uploaded);
        // Compares references: a second load would make another RaylibTexture and fail here.
        Assert.Same(later?.Handle, uploaded);
        Assert.Equal(["sprite/a"], loader.Loaded);
    }

    [Fact]
    public void A_picture_whose_file_is_gone_is_left_undrawn_and_others_still_upload()
    {
        var loader = new TextureLoader();
        var upload = GameWindow.LateUpload(new ResourceStore(_folder) { PictureLoader = loader });

        Assert.Null(upload(new Picture("sprite/missing", 4, 4)));
        Assert.NotNull(upload(new Picture("sprite/b", 4, 4)));
        // The missing name is absent, so its null came without the loader being asked.
        Assert.Equal(["sprite/b"], loader.Loaded);
    }

    /// <summary>Hands out a distinct texture handle per load, as the window's loader does, and counts the loads.</summary>
    private sealed class TextureLoader : IPictureLoader
    {
        public List<string> Loaded { get; } = [];

        public Picture? Load(string name, string filePath)
        {
            Loaded.Add(name);
            // The name is already added, so the first load gets id 1 and the second 2.
            return new Picture(name, 4, 4, new RaylibTexture(new Texture2D { Id = (uint)Loaded.Count }));
        }
    }
}
