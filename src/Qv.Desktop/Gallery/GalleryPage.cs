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
        // The game chooses its language when its managers wake; the gallery has none, so it chooses here.
        SystemLanguage.OverrideFrom(language);
        StringTranslator.SetDefaultLanguage();
        return scene.Resources.Templates.Instantiate(TemplatePath, scene.Root);
    }
}
