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
/// uploads them. That work waits until <see cref="StartPrefetching"/> (the window's first frame shown), so that
/// it does not compete with the window's opening; a quit does not wait for it.
/// </summary>
public sealed class RaylibPictureLoader(ILogger logger) : IPictureLoader, IDisposable
{
    private readonly List<Texture2D> _loaded = [];
    private readonly ConcurrentDictionary<string, Task<Decoded>> _decoding = new(StringComparer.Ordinal);
    private readonly List<ScreenPicture> _screenPictures = [];
    private readonly List<string> _held = [];
    private readonly CancellationTokenSource _closing = new();
    private bool _prefetching;
    private Task _lastDecoding = Task.CompletedTask;
    private float _scale = 1f;
    private bool _closed;

    /// <summary>
    /// Tells the loader the scale at which the reference canvas is drawn into the window. Screen-sized pictures
    /// (the backgrounds) are kept at the size they are drawn, without mipmaps, instead of at their files' size with
    /// them (a 1080 × 1920 background: 11 MB, at a 540 × 960 window 2 MB); each is made again from its file when the
    /// window grows past its size, or shrinks below half of it, so it stays sharp at every size.
    /// </summary>
    public void FitScreenPictures(float scale)
    {
        // A minimised window has no size to fit.
        if (scale <= 0 || float.IsNaN(scale))
        {
            return;
        }

        scale = Math.Min(scale, 1f);
        if (scale == _scale || _closed)
        {
            return;
        }

        _scale = scale;
        foreach (var picture in _screenPictures)
        {
            if (scale > picture.Scale || scale < picture.Scale / 2)
            {
                Refit(picture);
            }
        }
    }

    public void Prefetch(string name, string filePath)
    {
        if (_closed)
        {
            return;
        }

        if (!_prefetching)
        {
            if (!_held.Contains(filePath))
            {
                _held.Add(filePath);
            }

            return;
        }

        if (_decoding.ContainsKey(filePath))
        {
            return;
        }

        // One after another: a screen-sized picture's decoding holds its pixels twice over (the file's unpacked
        // rows and the image), so two at once would be the program's largest moment.
        var scale = _scale;
        var decoding = _lastDecoding.ContinueWith(_ => Decode(filePath, mipmaps: true, scale), _closing.Token, TaskContinuationOptions.None, TaskScheduler.Default);
        _lastDecoding = decoding;
        _decoding[filePath] = decoding;
    }

    /// <summary>Begins decoding the pictures told of so far, and from now on each as it is told of.</summary>
    public void StartPrefetching()
    {
        if (_prefetching || _closed)
        {
            return;
        }

        _prefetching = true;
        foreach (var file in _held)
        {
            Prefetch(file, file);
        }

        _held.Clear();
    }

    public Picture? Load(string name, string filePath)
    {
        if (_closed || !Raylib.IsWindowReady())
        {
            logger.LogError("[RaylibPictureLoader] No window to load the picture {Name} into.", name);
            return null;
        }

        _held.Remove(filePath);
        var decoded = _decoding.TryRemove(filePath, out var decoding) ? decoding.GetAwaiter().GetResult() : Decode(filePath, mipmaps: false, _scale);
        if (decoded.Fitted is { } fitted && fitted != _scale)
        {
            // Decoded for a window of another size: read again for this one.
            Raylib.UnloadImage(decoded.Image);
            decoded = Decode(filePath, mipmaps: false, _scale);
        }

        var image = decoded.Image;
        if (!Raylib.IsImageValid(image))
        {
            logger.LogError("[RaylibPictureLoader] The picture {Name} ({File}) is no readable PNG.", name, filePath);
            return null;
        }

        if (decoded.Fitted is not null)
        {
            var screen = new ScreenPicture(filePath, _scale);
            var handle = Upload(image, screen.Scale < 1 ? TextureFilter.Bilinear : null);
            if (handle is null)
            {
                logger.LogError("[RaylibPictureLoader] The picture {Name} could not become a texture.", name);
                return null;
            }

            screen.Handle = new RaylibTexture(handle.Value, decoded.Opaque);
            _screenPictures.Add(screen);
            return new Picture(name, decoded.FileWidth, decoded.FileHeight, screen.Handle);
        }

        if (Upload(image, filter: null) is not { } texture)
        {
            logger.LogError("[RaylibPictureLoader] The picture {Name} could not become a texture.", name);
            return null;
        }

        return new Picture(name, texture.Width, texture.Height, new RaylibTexture(texture, decoded.Opaque));
    }

    // A picture at least half the reference canvas's area is drawn about as large as the window.
    private static bool IsScreenSized(Image image) =>
        (long)image.Width * image.Height * 2 >= (long)Qv.Toolkit.Scene.ReferenceWidth * Qv.Toolkit.Scene.ReferenceHeight;

    private static Image FitTo(Image image, float scale)
    {
        if (scale < 1)
        {
            Raylib.ImageResize(ref image, Math.Max(1, (int)MathF.Ceiling(image.Width * scale)), Math.Max(1, (int)MathF.Ceiling(image.Height * scale)));
        }

        return image;
    }

    // Uploads and lets go of the pixels at once: a large picture's pixels, its texture and the texture's mipmapped
    // copy would otherwise be in memory all at once. Screens draw most pictures smaller than their files, so
    // without a filter given a texture gets mipmaps, which keep them smooth instead of grainy (a picture decoded on
    // the pool brings its own); one drawn at its own size (a filter given) needs none.
    private Texture2D? Upload(Image image, TextureFilter? filter)
    {
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (texture.Id == 0)
        {
            return null;
        }

        if (filter is null && texture.Mipmaps <= 1)
        {
            Raylib.GenTextureMipmaps(ref texture);
        }

        Raylib.SetTextureFilter(texture, filter ?? (texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear));
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        _loaded.Add(texture);
        return texture;
    }

    private void Refit(ScreenPicture picture)
    {
        var image = Raylib.LoadImage(picture.File);
        if (!Raylib.IsImageValid(image) || picture.Handle is null)
        {
            Raylib.UnloadImage(image);
            logger.LogError("[RaylibPictureLoader] The picture {File} could not be read again for the window's new size.", picture.File);
            return;
        }

        if (Upload(FitTo(image, _scale), _scale < 1 ? TextureFilter.Bilinear : null) is not { } texture)
        {
            return;
        }

        var old = picture.Handle.Texture;
        picture.Handle.Texture = texture;
        picture.Scale = _scale;
        _loaded.Remove(old);
        Raylib.UnloadTexture(old);
    }

    public void Dispose()
    {
        _closed = true;
        _held.Clear();

        // Decodings not begun are called off; those under way free their pixels when they end, unwaited for.
        _closing.Cancel();
        foreach (var decoding in _decoding.Values)
        {
            if (decoding.IsCompleted)
            {
                FreeDecoded(decoding);
            }
            else
            {
                decoding.ContinueWith(FreeDecoded, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            }
        }

        _decoding.Clear();
        _closing.Dispose();
        foreach (var texture in _loaded)
        {
            Raylib.UnloadTexture(texture);
        }

        _loaded.Clear();
    }

    private static void FreeDecoded(Task<Decoded> decoding)
    {
        if (decoding.IsCompletedSuccessfully)
        {
            Raylib.UnloadImage(decoding.Result.Image);
        }
    }

    // Reading, decoding and shrinking touch no graphics context, so any thread may do them.
    // A screen-sized picture is fitted to the window's scale instead, and gets no mipmaps.
    private static Decoded Decode(string filePath, bool mipmaps, float scale)
    {
        var image = Raylib.LoadImage(filePath);
        if (!Raylib.IsImageValid(image))
        {
            return new Decoded(image, false, image.Width, image.Height, null);
        }

        var (width, height) = (image.Width, image.Height);
        var opaque = RaylibTexture.IsOpaque(image);
        if (IsScreenSized(image))
        {
            return new Decoded(FitTo(image, scale), opaque, width, height, scale);
        }

        if (mipmaps)
        {
            Raylib.ImageMipmaps(ref image);
        }

        return new Decoded(image, opaque, width, height, null);
    }

    private readonly record struct Decoded(Image Image, bool Opaque, int FileWidth, int FileHeight, float? Fitted);

    private sealed class ScreenPicture(string file, float scale)
    {
        public string File { get; } = file;

        public float Scale { get; set; } = scale;

        public RaylibTexture? Handle { get; set; }
    }
}
