using SkiaSharp;

namespace Qv.SpriteGen.Drawing;

/// <summary>
/// Renders pictures and writes them as PNG files under the sprite folder, at their resource path plus ".png".
/// Keeps a small copy of each for the contact sheet.
/// </summary>
internal sealed class SpriteSink(string root) : IDisposable
{
    private readonly List<(string Path, SKImage Thumb)> _made = [];

    public IReadOnlyList<(string Path, SKImage Thumb)> Made => _made;

    /// <summary>Draws a <paramref name="width"/> × <paramref name="height"/> picture and writes it to <paramref name="path"/> (relative to the sprite folder, no extension).</summary>
    public void Make(string path, int width, int height, Action<SKCanvas> draw)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info) ?? throw new InvalidOperationException($"No surface for {path}.");
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        draw(canvas);
        canvas.Flush();
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100) ?? throw new InvalidOperationException($"No PNG for {path}.");

        var file = Path.Combine(root, path.Replace('/', Path.DirectorySeparatorChar) + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        using (var stream = File.Create(file))
        {
            data.SaveTo(stream);
        }
        _made.Add((path, Thumbnail(image)));
    }

    private static SKImage Thumbnail(SKImage image)
    {
        const int box = 256;
        var scale = Math.Min(1f, Math.Min((float)box / image.Width, (float)box / image.Height));
        var info = new SKImageInfo(Math.Max(1, (int)(image.Width * scale)), Math.Max(1, (int)(image.Height * scale)));
        using var surface = SKSurface.Create(info);
        surface.Canvas.Clear(SKColors.Transparent);
        using var paint = new SKPaint { IsAntialias = true };
        surface.Canvas.DrawImage(image, new SKRect(0, 0, info.Width, info.Height), new SKSamplingOptions(SKCubicResampler.Mitchell), paint);
        return surface.Snapshot();
    }

    public void Dispose()
    {
        foreach (var (_, thumb) in _made)
        {
            thumb.Dispose();
        }
        _made.Clear();
    }
}
