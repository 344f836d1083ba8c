using Qv.Toolkit.Rendering;

namespace Qv.Toolkit.Resources;

/// <summary>Turns a picture file into a <see cref="Picture"/>; the window backend uploads it as a texture.</summary>
public interface IPictureLoader
{
    Picture? Load(string name, string filePath);

    /// <summary>
    /// Told of a picture that is likely to be loaded soon, so that a loader can read and decode the file beside the
    /// frame thread and leave <see cref="Load"/> only what must happen there. Loaders that cannot do nothing.
    /// </summary>
    void Prefetch(string name, string filePath)
    {
    }
}
