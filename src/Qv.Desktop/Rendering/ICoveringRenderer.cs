using Qv.Toolkit.Rendering;

namespace Qv.Desktop.Rendering;

/// <summary>
/// A renderer that can leave out of a picture the pixels that later opaque fills of the same frame paint over;
/// <see cref="FrameRecorder.Replay"/> hands it each picture call's <see cref="CoverPlan"/>.
/// </summary>
public interface ICoveringRenderer : IRenderer
{
    /// <summary>The mapping of the frame being drawn, which the plan is made in.</summary>
    CanvasTransform Transform { get; }

    void DrawPicture(Picture picture, RectF rect, Color32 tint, CoverPlan cover);

    void DrawPictureRadial(Picture picture, RectF rect, Color32 tint, float fill, CoverPlan cover);
}
