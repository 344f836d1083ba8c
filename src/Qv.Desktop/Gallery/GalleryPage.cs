using Qv.Configuration;
using Qv.Platform;
using Qv.Toolkit;
using Qv.Translations;

namespace Qv.Desktop.Gallery;

/// <summary>Opens the widget gallery, a screen file like any other, as the scene's page.</summary>
public static class GalleryPage
{
    public const string TemplatePath = "gallery/Gallery";

    /// <param name="scene">The scene to show the gallery in.</param>
    /// <param name="language">"pl", "en" or a locale name, as --lang takes it; empty for the system's language.</param>
    public static SceneObject Open(Scene scene, string language = "")
    {
        // The game chooses its language when its managers wake; the gallery has none, so it chooses here, and
        // brings the game's services (the string table's reader) when the caller has not chosen them.
        if (!scene.Services.TryGet<XMLReader>(out _))
        {
            new GameServices().AddTo(scene);
        }

        scene.Services.Add(SystemLanguage.From(language));
        StringTranslator.SetDefaultLanguage();

        // Read through this scene's reader: a lookup made before any reader was given leaves an empty table.
        StringTranslator.Load();
        return scene.Resources.Templates.Instantiate(TemplatePath, scene.Root);
    }
}
