using Microsoft.Extensions.Logging;
using Qv.Toolkit.Rendering;
using Qv.Toolkit.Resources;
using Raylib_cs;

namespace Qv.Desktop.Rendering;

/// <summary>
/// Loads PNG pictures as textures. Textures live in the window's graphics context, so this runs on the
/// frame thread once the window is open; every texture is released when the window closes.
/// </summary>
public sealed class RaylibPictureLoader(ILogger logger) : IPictureLoader, IDisposable
{
    private readonly List<Texture2D> _loaded = [];
    private bool _closed;

    public Picture? Load(string name, string filePath)
    {
        if (_closed || !Raylib.IsWindowReady())
        {
            logger.LogError("[RaylibPictureLoader] No window to load the picture {Name} into.", name);
            return null;
        }

        var image = Raylib.LoadImage(filePath);
        if (!Raylib.IsImageValid(image))
        {
            logger.LogError("[RaylibPictureLoader] The picture {Name} ({File}) is no readable PNG.", name, filePath);
            return null;
        }

        // The pixels are let go of as soon as they are in the texture, before its mipmaps are made: a background's
        // pixels, its texture and the texture's mipmapped copy would otherwise be in memory all at once.
        var texture = Raylib.LoadTextureFromImage(image);
        var opaque = RaylibTexture.IsOpaque(image);
        Raylib.UnloadImage(image);
        if (texture.Id == 0)
        {
            logger.LogError("[RaylibPictureLoader] The picture {Name} could not become a texture.", name);
            return null;
        }

        // Screens draw pictures smaller than their files; mipmaps keep them smooth instead of grainy.
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        _loaded.Add(texture);
        return new Picture(name, texture.Width, texture.Height, new RaylibTexture(texture, opaque));
    }

    public void Dispose()
    {
        foreach (var texture in _loaded)
        {
            Raylib.UnloadTexture(texture);
        }

        _loaded.Clear();
        _closed = true;
    }
}
