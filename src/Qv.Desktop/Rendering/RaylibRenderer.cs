using System.Numerics;
using Microsoft.Extensions.Logging;
using Qv.Toolkit.Rendering;
using Raylib_cs;

namespace Qv.Desktop.Rendering;

/// <summary>
/// Draws the scene into the window with Raylib. The scene speaks reference-canvas units; each frame's
/// <see cref="CanvasTransform"/> maps them into window pixels, and everything is clipped to the canvas, so
/// the bars around it stay clear. Drawing a steady frame allocates nothing: texts come from a UTF-8 cache
/// and all Raylib calls take pointers and structs. A large picture that stays put (a screen's background) is drawn
/// from a copy already filtered to its place (<see cref="PictureCopies{TCopy}"/>): the same pixels at a fraction of
/// the cost, which on a software renderer is most of a frame.
/// </summary>
public sealed unsafe class RaylibRenderer : ICoveringRenderer, IDisposable
{
    private static readonly object MissingTexture = new();

    // OpenGL's blend factors and equation for storing a colour as it comes.
    private const int GlOne = 1;
    private const int GlZero = 0;
    private const int GlFuncAdd = 0x8006;

    private readonly RaylibFonts _fonts;
    private readonly ILogger _logger;
    private readonly Utf8TextCache _texts = new();
    private readonly ClipStack _clips = new();
    private readonly PictureCopies<RenderTexture2D> _copies;
    // The picture whose copy PictureCopies may ask MakeCopy for during the current DrawPicture.
    private Texture2D _copying;
    private (int Width, int Height) _window;
    private readonly List<PixelRect> _pieces = [];
    private bool _reportedUnbalancedClip;

    public RaylibRenderer(RaylibFonts fonts, ILogger logger)
    {
        _fonts = fonts;
        _logger = logger;
        _copies = new PictureCopies<RenderTexture2D>(MakeCopy, Raylib.UnloadRenderTexture);
    }

    public CanvasTransform Transform { get; private set; } = CanvasTransform.For(1080, 1920);

    /// <summary>Uploads a picture that was loaded before the window existed (it has no texture yet); null leaves it undrawn.</summary>
    public Func<Picture, RaylibTexture?>? UploadLate { get; set; }

    /// <summary>Starts a frame: drawing goes through the given mapping and is clipped to the canvas.</summary>
    public void BeginFrame(CanvasTransform transform)
    {
        Transform = transform;

        // Copies are drawn pixel for pixel only where the drawing buffer has the window's own size.
        var width = Raylib.GetRenderWidth();
        var height = Raylib.GetRenderHeight();
        _window = width == Raylib.GetScreenWidth() && height == Raylib.GetScreenHeight() ? (width, height) : default;
        _clips.Reset(OpaqueCover.CanvasClip(transform));
        var canvas = _clips.Current;
        Raylib.BeginScissorMode(canvas.X, canvas.Y, canvas.Width, canvas.Height);
    }

    public void EndFrame()
    {
        if (_clips.Depth != 1 && !_reportedUnbalancedClip)
        {
            _reportedUnbalancedClip = true;
            _logger.LogError("[RaylibRenderer] A frame ended with {Count} clip(s) still pushed.", _clips.Depth - 1);
        }

        Raylib.EndScissorMode();
        _copies.EndFrame();
    }

    public void FillRect(RectF rect, Color32 color, float cornerRadius = 0)
    {
        var target = ToRectangle(Transform.ToWindow(rect));
        if (target.Width <= 0 || target.Height <= 0 || color.A == 0)
        {
            return;
        }

        var roundness = Roundness(cornerRadius * Transform.Scale, target);
        if (roundness <= 0)
        {
            Raylib.DrawRectangleRec(target, ToColor(color));
        }
        else
        {
            Raylib.DrawRectangleRounded(target, roundness, 0, ToColor(color));
        }
    }

    public void DrawRectOutline(RectF rect, Color32 color, float thickness, float cornerRadius = 0)
    {
        var target = ToRectangle(Transform.ToWindow(rect));
        var line = MathF.Max(1, thickness * Transform.Scale);
        if (target.Width <= 0 || target.Height <= 0 || color.A == 0 || thickness <= 0)
        {
            return;
        }

        var radius = cornerRadius * Transform.Scale;
        if (radius <= 0)
        {
            Raylib.DrawRectangleLinesEx(target, line, ToColor(color));
            return;
        }

        // Raylib strokes rounded outlines outside the rectangle; stroke the inset one so the line lies within.
        var inner = new Rectangle(target.X + line, target.Y + line, target.Width - 2 * line, target.Height - 2 * line);
        if (inner.Width <= 0 || inner.Height <= 0)
        {
            Raylib.DrawRectangleRounded(target, Roundness(radius, target), 0, ToColor(color));
            return;
        }

        Raylib.DrawRectangleRoundedLinesEx(inner, Roundness(MathF.Max(0, radius - line), inner), 0, line, ToColor(color));
    }

    public void DrawPicture(Picture picture, RectF rect, Color32 tint) => DrawPicture(picture, rect, tint, default);

    /// <summary>A large picture's copy leaves out what <paramref name="cover"/> says later fills paint over.</summary>
    public void DrawPicture(Picture picture, RectF rect, Color32 tint, CoverPlan cover)
    {
        if (HandleOf(picture) is not { Texture: var texture } handle)
        {
            return;
        }

        var target = Transform.ToWindow(rect);
        if (_window.Width > 0 && handle.Opaque && PictureCopies<RenderTexture2D>.Suits(target, tint, _window.Width, _window.Height))
        {
            var place = new PixelRect((int)target.X, (int)target.Y, (int)target.Width, (int)target.Height);
            _copying = texture;
            if (_copies.CopyFor(texture.Id, place, _window) is { } copy)
            {
                // Opaque, it replaces what lies under it, which blending would work out to the same colours.
                BeginStoring();
                cover.Uncovered(place, _pieces);
                foreach (var piece in _pieces)
                {
                    DrawCopy(copy, piece);
                }

                Raylib.EndBlendMode();
                return;
            }
        }

        DrawTexture(texture, target, tint);
    }

    // Draws part of a copy pixel for pixel where it came from. The copy was drawn upside down, as everything drawn
    // into a texture is; its rows are read bottom up.
    private void DrawCopy(RenderTexture2D copy, PixelRect part)
    {
        var rows = new Rectangle(part.X, _window.Height - part.Bottom, part.Width, -part.Height);
        var target = new Rectangle(part.X, part.Y, part.Width, part.Height);
        Raylib.DrawTexturePro(copy.Texture, rows, target, Vector2.Zero, 0, Color.White);
    }

    private static void DrawTexture(Texture2D texture, RectF target, Color32 tint)
    {
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        Raylib.DrawTexturePro(texture, source, ToRectangle(target), Vector2.Zero, 0, ToColor(tint));
    }

    // Draws the picture being copied into a texture of the window's size, exactly as it would be drawn on the
    // screen (same place, projection and filtering), its colours stored as they come, not blended. Only opaque
    // pictures are copied: their colours on the screen are then those stored, whatever lies under them.
    private RenderTexture2D? MakeCopy(uint source, PixelRect place, (int Width, int Height) window)
    {
        var copy = new RenderTexture2D
        {
            Id = Rlgl.LoadFramebuffer(),
            Texture = new Texture2D
            {
                Id = Rlgl.LoadTexture(null, window.Width, window.Height, PixelFormat.UncompressedR8G8B8A8, 1),
                Width = window.Width,
                Height = window.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            },
        };
        if (copy.Id != 0 && copy.Texture.Id != 0)
        {
            Rlgl.FramebufferAttach(copy.Id, copy.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        }

        if (copy.Id == 0 || copy.Texture.Id == 0 || !Rlgl.FramebufferComplete(copy.Id))
        {
            Raylib.UnloadRenderTexture(copy);
            _logger.LogInformation("[RaylibRenderer] No texture for a copy of a large picture; it is drawn as it is.");
            return null;
        }

        Raylib.SetTextureFilter(copy.Texture, TextureFilter.Point);
        Raylib.SetTextureWrap(copy.Texture, TextureWrap.Clamp);

        Raylib.EndScissorMode();
        Raylib.BeginTextureMode(copy);
        BeginStoring();
        DrawTexture(_copying, new RectF(place.X, place.Y, place.Width, place.Height), Color32.White);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        var clip = _clips.Current;
        Raylib.BeginScissorMode(clip.X, clip.Y, clip.Width, clip.Height);
        return copy;
    }

    // Colours drawn until EndBlendMode are stored as they come, not blended with what lies under them.
    private static void BeginStoring()
    {
        Rlgl.SetBlendFactors(GlOne, GlZero, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.Custom);
    }

    public void DrawPictureRadial(Picture picture, RectF rect, Color32 tint, float fill) => DrawPictureRadial(picture, rect, tint, fill, default);

    public void DrawPictureRadial(Picture picture, RectF rect, Color32 tint, float fill, CoverPlan cover)
    {
        if (fill >= 1)
        {
            DrawPicture(picture, rect, tint, cover);
            return;
        }

        Span<Vector2> points = stackalloc Vector2[RadialFill.MaxPoints];
        var count = RadialFill.Outline(fill, points);
        if (count < 3 || TextureOf(picture) is not { } texture)
        {
            return;
        }

        // Textured quads, as Raylib draws its own pictures: starting triangles would drop the texture
        // whenever the batch changes mode. Each fan triangle is a quad with its last corner repeated.
        var target = Transform.ToWindow(rect);
        Rlgl.CheckRenderBatchLimit((count - 2) * 4);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (var i = 1; i < count - 1; i++)
        {
            // The sweep runs clockwise on screen; Raylib keeps its faces wound the other way.
            Vertex(target, points[0]);
            Vertex(target, points[i + 1]);
            Vertex(target, points[i]);
            Vertex(target, points[i]);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void DrawText(string text, Vector2 position, float size, bool bold, Color32 color)
    {
        if (text.Length == 0 || size <= 0 || color.A == 0)
        {
            return;
        }

        var pixels = Transform.ToWindow(position);
        var origin = new Vector2(MathF.Round(pixels.X), MathF.Round(pixels.Y));
        var font = _fonts.Face(bold).Drawing;
        Raylib.DrawTextEx(font, (sbyte*)_texts.Get(text), origin, size * RaylibFonts.LineFactor * Transform.Scale, 0, ToColor(color));
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float size, bool bold)
    {
        if (text.IsEmpty || size <= 0)
        {
            return 0;
        }

        return _fonts.Face(bold).MeasureWidth(text, size * RaylibFonts.LineFactor);
    }

    public float LineHeight(float size) => size * RaylibFonts.LineFactor;

    public void PushClip(RectF rect)
    {
        var clip = _clips.Push(PixelRect.Round(Transform.ToWindow(rect)));
        Raylib.BeginScissorMode(clip.X, clip.Y, clip.Width, clip.Height);
    }

    public void PopClip()
    {
        if (!_clips.Pop())
        {
            if (!_reportedUnbalancedClip)
            {
                _reportedUnbalancedClip = true;
                _logger.LogError("[RaylibRenderer] A clip was popped that was never pushed.");
            }

            return;
        }

        var clip = _clips.Current;
        Raylib.BeginScissorMode(clip.X, clip.Y, clip.Width, clip.Height);
    }

    public void Dispose()
    {
        _copies.Dispose();
        _texts.Dispose();
    }

    /// <summary>Raylib's roundness is the corner radius as a fraction of half the shorter side.</summary>
    internal static float Roundness(float radiusPixels, Rectangle rect)
    {
        var shorter = MathF.Min(rect.Width, rect.Height);
        return radiusPixels <= 0 || shorter <= 0 ? 0 : MathF.Min(1, 2 * radiusPixels / shorter);
    }

    private Texture2D? TextureOf(Picture picture) => HandleOf(picture)?.Texture;

    private RaylibTexture? HandleOf(Picture picture)
    {
        switch (picture.Handle)
        {
            case RaylibTexture loaded:
                return loaded;
            case null when UploadLate is { } upload:
                var uploaded = upload(picture);
                picture.Handle = (object?)uploaded ?? MissingTexture;
                return uploaded;
            default:
                return null;
        }
    }

    private static void Vertex(RectF target, Vector2 uv)
    {
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(target.X + uv.X * target.Width, target.Y + uv.Y * target.Height);
    }

    private static Rectangle ToRectangle(RectF rect) => new(rect.X, rect.Y, rect.Width, rect.Height);

    private static Color ToColor(Color32 color) => new(color.R, color.G, color.B, color.A);
}
