using Qv.Toolkit;

namespace Qv.Desktop.Gallery;

/// <summary>Opens the widget gallery, a screen file like any other, as the scene's page.</summary>
public static class GalleryPage
{
    public const string TemplatePath = "gallery/Gallery";

    public static SceneObject Open(Scene scene) => scene.Resources.Templates.Instantiate(TemplatePath, scene.Root);
}
