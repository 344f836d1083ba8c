using System.Numerics;
using System.Runtime.InteropServices;
using Qv.Toolkit.Rendering;

namespace Qv.Desktop.Rendering;

/// <summary>
/// The renderer a scene draws on in the window: it records each frame's calls instead of drawing them, so the
/// window can tell whether anything on the screen changed without every widget keeping a dirty flag, and draws
/// (replays the calls to the real renderer) only when it did. Measuring text goes straight to the real fonts.
/// Two lists are kept and swapped, the frame being recorded and the frame last drawn: a steady frame allocates
/// nothing. Knowing the whole frame before it plays it, the recorder hands a covering renderer the
/// <see cref="CoverPlan"/> of each picture call, so what a later opaque fill paints over is left out.
/// </summary>
public sealed class FrameRecorder(IFontMetrics metrics) : IRenderer
{
    private List<DrawCommand> _recording = new(1024);
    private List<DrawCommand> _drawn = new(1024);
    private readonly OpaqueCover _cover = new();
    private bool _hasDrawn;

    /// <summary>The calls recorded since <see cref="BeginFrame"/>.</summary>
    public int Count => _recording.Count;

    /// <summary>The calls recorded since <see cref="BeginFrame"/>, in order: what <see cref="Replay"/> plays.</summary>
    public ReadOnlySpan<DrawCommand> Recorded => CollectionsMarshal.AsSpan(_recording);

    /// <summary>True when the recorded frame would put something else on the screen than the last one drawn.</summary>
    public bool ChangedSinceDrawn =>
        !_hasDrawn || !CollectionsMarshal.AsSpan(_recording).SequenceEqual(CollectionsMarshal.AsSpan(_drawn));

    /// <summary>Forgets the last frame's calls; the scene's drawing that follows is recorded.</summary>
    public void BeginFrame() => _recording.Clear();

    /// <summary>Plays the recorded frame on the real renderer, in order, and keeps it as the frame last drawn.</summary>
    public void Replay(IRenderer target)
    {
        var frame = CollectionsMarshal.AsSpan(_recording);
        var covering = target as ICoveringRenderer;
        if (covering is not null)
        {
            _cover.Prepare(frame, covering.Transform, OpaqueCover.CanvasClip(covering.Transform));
        }

        for (var i = 0; i < frame.Length; i++)
        {
            ref readonly var command = ref frame[i];
            if (covering is not null && command.Kind is DrawKind.Picture or DrawKind.PictureRadial)
            {
                PlayCovered(command, covering, new CoverPlan(_cover, i));
            }
            else
            {
                Play(command, target);
            }
        }

        (_drawn, _recording) = (_recording, _drawn);
        _hasDrawn = true;
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float size, bool bold) => metrics.MeasureWidth(text, size, bold);

    public float LineHeight(float size) => metrics.LineHeight(size);

    public void FillRect(RectF rect, Color32 color, float cornerRadius = 0) =>
        _recording.Add(new DrawCommand(DrawKind.FillRect, rect, color, 0, cornerRadius, false, null));

    public void DrawRectOutline(RectF rect, Color32 color, float thickness, float cornerRadius = 0) =>
        _recording.Add(new DrawCommand(DrawKind.RectOutline, rect, color, thickness, cornerRadius, false, null));

    public void DrawPicture(Picture picture, RectF rect, Color32 tint) =>
        _recording.Add(new DrawCommand(DrawKind.Picture, rect, tint, 0, 0, false, picture));

    public void DrawPictureRadial(Picture picture, RectF rect, Color32 tint, float fill) =>
        _recording.Add(new DrawCommand(DrawKind.PictureRadial, rect, tint, fill, 0, false, picture));

    public void DrawText(string text, Vector2 position, float size, bool bold, Color32 color) =>
        _recording.Add(new DrawCommand(DrawKind.Text, new RectF(position.X, position.Y, 0, 0), color, size, 0, bold, text));

    public void PushClip(RectF rect) => _recording.Add(new DrawCommand(DrawKind.PushClip, rect, default, 0, 0, false, null));

    public void PopClip() => _recording.Add(new DrawCommand(DrawKind.PopClip, default, default, 0, 0, false, null));

    private static void PlayCovered(in DrawCommand command, ICoveringRenderer target, CoverPlan cover)
    {
        if (command.Kind == DrawKind.Picture)
        {
            target.DrawPicture((Picture)command.Subject!, command.Rect, command.Color, cover);
        }
        else
        {
            target.DrawPictureRadial((Picture)command.Subject!, command.Rect, command.Color, command.Amount, cover);
        }
    }

    private static void Play(in DrawCommand command, IRenderer target)
    {
        switch (command.Kind)
        {
            case DrawKind.FillRect:
                target.FillRect(command.Rect, command.Color, command.Corner);
                break;
            case DrawKind.RectOutline:
                target.DrawRectOutline(command.Rect, command.Color, command.Amount, command.Corner);
                break;
            case DrawKind.Picture:
                target.DrawPicture((Picture)command.Subject!, command.Rect, command.Color);
                break;
            case DrawKind.PictureRadial:
                target.DrawPictureRadial((Picture)command.Subject!, command.Rect, command.Color, command.Amount);
                break;
            case DrawKind.Text:
                target.DrawText((string)command.Subject!, command.Rect.Position, command.Amount, command.Bold, command.Color);
                break;
            case DrawKind.PushClip:
                target.PushClip(command.Rect);
                break;
            case DrawKind.PopClip:
                target.PopClip();
                break;
        }
    }
}
