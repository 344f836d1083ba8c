using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Qv.Toolkit.Rendering;
using Qv.Toolkit.Resources;
using Raylib_cs;

namespace Qv.Desktop.Rendering;

/// <summary>
/// Loads PNG pictures as textures. Textures live in the window's graphics context, so this runs on the
/// frame thread once the window is open; every texture is released when the window closes. Pictures told of
/// beforehand are read, decoded and given their smaller copies on the thread pool, so that the frame thread only
/// uploads them.
/// </summary>
public sealed class RaylibPictureLoader(ILogger logger) : IPictureLoader, IDisposable
{
    private readonly List<Texture2D> _loaded = [];
    private readonly ConcurrentDictionary<string, Task<Decoded>> _decoding = new(StringComparer.Ordinal);
    private bool _closed;

    public void Prefetch(string name, string filePath)
    {
        if (!_closed)
        {
            _decoding.TryAdd(filePath, Task.Run(() => Decode(filePath, mipmaps: true)));
        }
    }

    public Picture? Load(string name, string filePath)
    {
        if (_closed || !Raylib.IsWindowReady())
        {
            logger.LogError("[RaylibPictureLoader] No window to load the picture {Name} into.", name);
            return null;
        }

        var decoded = _decoding.TryRemove(filePath, out var decoding) ? decoding.GetAwaiter().GetResult() : Decode(filePath, mipmaps: false);
        var image = decoded.Image;
        if (!Raylib.IsImageValid(image))
        {
            logger.LogError("[RaylibPictureLoader] The picture {Name} ({File}) is no readable PNG.", name, filePath);
            return null;
        }

        // The pixels are let go of as soon as they are in the texture: a background's pixels, its texture and the
        // texture's mipmapped copy would otherwise be in memory all at once.
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (texture.Id == 0)
        {
            logger.LogError("[RaylibPictureLoader] The picture {Name} could not become a texture.", name);
            return null;
        }

        // Screens draw pictures smaller than their files; mipmaps keep them smooth instead of grainy. A picture
        // decoded on the pool brings its own.
        if (texture.Mipmaps <= 1)
        {
            Raylib.GenTextureMipmaps(ref texture);
        }

        Raylib.SetTextureFilter(texture, texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        _loaded.Add(texture);
        return new Picture(name, texture.Width, texture.Height, new RaylibTexture(texture, decoded.Opaque));
    }

    public void Dispose()
    {
        _closed = true;
        foreach (var decoding in _decoding.Values)
        {
            Raylib.UnloadImage(decoding.GetAwaiter().GetResult().Image);
        }

        _decoding.Clear();
        foreach (var texture in _loaded)
        {
            Raylib.UnloadTexture(texture);
        }

        _loaded.Clear();
    }

    // Reading, decoding and shrinking touch no graphics context, so any thread may do them.
    private static Decoded Decode(string filePath, bool mipmaps)
    {
        var image = Raylib.LoadImage(filePath);
        if (!Raylib.IsImageValid(image))
        {
            return new Decoded(image, false);
        }

        var opaque = RaylibTexture.IsOpaque(image);
        if (mipmaps)
        {
            Raylib.ImageMipmaps(ref image);
        }

        return new Decoded(image, opaque);
    }

    private readonly record struct Decoded(Image Image, bool Opaque);
}
