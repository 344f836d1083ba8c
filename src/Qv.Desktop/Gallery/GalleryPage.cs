using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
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
    /// <param name="loggers">Where the string table reports missing texts; nowhere by default.</param>
    public static SceneObject Open(Scene scene, string language = "", ILoggerFactory? loggers = null)
    {
        // The game chooses its language when its managers wake; the gallery has none, so it chooses here, with
        // the few services its texts need.
        loggers ??= NullLoggerFactory.Instance;
        scene.Services.Add(loggers);
        scene.Services.Add(SystemLanguage.From(language));
        scene.Services.Add(new XMLReader(scene.Resources, loggers));
        StringTranslator.SetDefaultLanguage(scene.Services);

        // Read through this scene's reader: a lookup made before any reader was given leaves an empty table.
        StringTranslator.Load();
        return scene.Resources.Templates.Instantiate(TemplatePath, scene.Root);
    }
}
