using Qv.Toolkit.Rendering;

namespace Qv.Toolkit.Resources;

/// <summary>Turns a picture file into a <see cref="Picture"/>; the window backend uploads it as a texture.</summary>
public interface IPictureLoader
{
    Picture? Load(string name, string filePath);
}
