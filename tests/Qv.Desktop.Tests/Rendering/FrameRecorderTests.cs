/*
 * Checks a recorder that takes a frame's draw calls, tells whether they differ from the frame last
 * replayed, and plays them to a renderer. Most tests record a fixed scene through one helper,
 * which can vary a single detail by name, and replay it to set what the next recording is compared
 * with. Two fake renderers receive the replay: one writes each call as text, the other also takes
 * the cover plan that comes with each picture. BeginFrame has to open each recording, and a replay
 * is what makes a frame count as drawn.
 */
using System.Numerics;
using Qv.Desktop.Rendering;
using Qv.Toolkit.Rendering;

namespace Qv.Desktop.Tests.Rendering;

public sealed class FrameRecorderTests
{
    /// <summary>
    /// Both pictures have the same size, so swapping one for the other changes only which picture
    /// is drawn.
    /// </summary>
    private static readonly Picture Badge = new("gallery/badge", 64, 64);
    private static readonly Picture Other = new("gallery/other", 64, 64);

    /// <summary>
    /// Each name is matched by a comparison in the recording helper. A name without one there would
    /// record the plain scene, and its case would fail because nothing changed.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "moved", "recoloured", "rounded", "thicker", "retexted", "resized-text", "bolder", "other-picture", "refilled", "reclipped", "reordered", "one-more", "one-less",
    };

    [Fact]
    public void A_frame_drawn_again_the_same_way_is_no_change_even_with_new_text_instances()
    {
        var recorder = new FrameRecorder(FixedWidthFontMetrics.Instance);
        Record(recorder, "same");
        Assert.True(recorder.ChangedSinceDrawn, "nothing was drawn yet");
        // Until the first replay there is no drawn frame to equal, so the recorder reports a
        // change. This replay makes the recorded scene the one to compare with.
        recorder.Replay(new CallLog());

        Record(recorder, "same");

        Assert.False(recorder.ChangedSinceDrawn);
    }

    /// <summary>
    /// The plain scene is replayed first, then recorded again with one detail altered, so the
    /// report of a change can come only from that detail.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_difference_in_what_reaches_the_screen_is_a_change(string change)
    {
        var recorder = new FrameRecorder(FixedWidthFontMetrics.Instance);
        Record(recorder, "same");
        recorder.Replay(new CallLog());

        Record(recorder, change);

        Assert.True(recorder.ChangedSinceDrawn, change);
    }

    [Fact]
    public void Replaying_plays_every_call_in_order_and_keeps_the_frame_as_drawn()
    {
        var recorder = new FrameRecorder(FixedWidthFontMetrics.Instance);
        var log = new CallLog();
        Record(recorder, "same");

        recorder.Replay(log);

        // Seven recorded calls give seven lines in the same order, clip calls included. The fill
        // of the radial picture reads "0,5" because the log formats it with Polish culture.
        Assert.Equal(
        [
            "fill 0,0,100,50 #102030 r0", "clip 0,0,500,500", "outline 10,10,80,30 #FFFFFF t2 r4", "picture gallery/badge 5,5,64,64",
            "radial gallery/badge 5,5,64,64 f0,5", "text 'Kliknięcia: 3' 20,30 s30 b", "unclip",
        ], log.Calls);
    }

    /// <summary>
    /// Two full rounds run first, so that the recorder's storage has grown to the scene's size
    /// before anything is measured. The text is also built beforehand, as joining it inside the
    /// loop would count as an allocation.
    /// </summary>
    [Fact]
    public void Recording_and_comparing_a_steady_frame_allocates_nothing()
    {
        var recorder = new FrameRecorder(FixedWidthFontMetrics.Instance);
        var log = new CallLog();
        Record(recorder, "same");
        recorder.Replay(log);
        Record(recorder, "same");
        recorder.Replay(log);
        log.Calls.Clear();
        var text = string.Concat("Kliknięcia: ", "3");

        // The counter covers only the current thread, so tests running in parallel do not disturb
        // it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var changed = false;
        for (var i = 0; i < 100; i++)
        {
            recorder.BeginFrame();
            recorder.FillRect(new RectF(0, 0, 100, 50), new Color32(16, 32, 48), 0);
            recorder.DrawPicture(Badge, new RectF(5, 5, 64, 64), Color32.White);
            recorder.DrawText(text, new Vector2(20, 30), 30, true, Color32.White);
            // Nothing is replayed in this loop, so each short frame of three calls is compared
            // with the seven-call scene drawn last. Gathering the answer also runs the comparison
            // inside the measured stretch.
            changed |= recorder.ChangedSinceDrawn;
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(changed, "the shorter frame should differ from the one drawn");
    }

    [Fact]
    public void Each_picture_is_handed_the_cover_of_the_opaque_fills_drawn_after_it_whatever_comes_between()
    {
        // At half size: the canvas is the window of 540 × 960 pixels.
        var window = new PixelRect(0, 0, 540, 960);
        var recorder = new FrameRecorder(FixedWidthFontMetrics.Instance);
        recorder.BeginFrame();
        recorder.DrawPicture(Badge, new RectF(0, 0, 1080, 1920), Color32.White);
        recorder.DrawText("między", new Vector2(0, 0), 30, false, Color32.White);
        recorder.DrawRectOutline(new RectF(0, 0, 10, 10), Color32.White, 1);
        recorder.FillRect(new RectF(0, 0, 1080, 200), new Color32(1, 2, 3));
        recorder.DrawPictureRadial(Other, new RectF(0, 0, 1080, 1920), Color32.White, 1);
        recorder.FillRect(new RectF(0, 1720, 1080, 200), new Color32(1, 2, 3));
        recorder.DrawPicture(Other, new RectF(0, 0, 1080, 1920), Color32.White);

        // The canvas of 1080 × 1920 maps to 540 × 960 pixels, so each canvas length is halved in
        // the expected pieces.
        var renderer = new CoveringLog(CanvasTransform.For(540, 960));
        recorder.Replay(renderer);

        Assert.Equal(["picture gallery/badge", "text", "outline", "fill", "radial gallery/other", "fill", "picture gallery/other"], renderer.Calls);
        // The top fill covers pixel rows 0 to 100 and the bottom fill rows 860 to 960. The first
        // picture precedes both and keeps the 760 rows between them; the second precedes only the
        // bottom one and keeps 860 rows; the last has nothing after it and keeps the whole window.
        Assert.Equal(
        [
            [new PixelRect(0, 100, 540, 760)],
            [new PixelRect(0, 0, 540, 860)],
            [window],
        ], renderer.Plans.Select(plan => Uncovered(plan, window)));
    }

    /// <summary>
    /// Turns a plan into the pieces of the place that stay visible. An empty result would mean that
    /// the later fills cover it whole.
    /// </summary>
    private static PixelRect[] Uncovered(CoverPlan plan, PixelRect place)
    {
        var pieces = new List<PixelRect>();
        plan.Uncovered(place, pieces);
        return [.. pieces];
    }

    /// <summary>
    /// Stands for a renderer that can make use of covers. Its transform gives the recorder the
    /// scale from canvas to pixels, and the plans are kept in drawing order to be questioned after
    /// the replay.
    /// </summary>
    private sealed class CoveringLog(CanvasTransform transform) : ICoveringRenderer
    {
        public List<string> Calls { get; } = [];

        public List<CoverPlan> Plans { get; } = [];

        public CanvasTransform Transform => transform;

        public float MeasureWidth(ReadOnlySpan<char> text, float size, bool bold) => 0;

        public float LineHeight(float size) => size;

        public void FillRect(RectF rect, Color32 color, float cornerRadius = 0) => Calls.Add("fill");

        public void DrawRectOutline(RectF rect, Color32 color, float thickness, float cornerRadius = 0) => Calls.Add("outline");

        /// <summary>
        /// The overload without a plan throws, so a replay that forgot to hand over the cover fails
        /// at that call.
        /// </summary>
        public void DrawPicture(Picture picture, RectF rect, Color32 tint) => throw new InvalidOperationException("a recorded picture comes with its plan");

        public void DrawPicture(Picture picture, RectF rect, Color32 tint, CoverPlan cover)
        {
            Calls.Add("picture " + picture.Name);
            Plans.Add(cover);
        }

        public void DrawPictureRadial(Picture picture, RectF rect, Color32 tint, float fill) => throw new InvalidOperationException("a recorded picture comes with its plan");

        public void DrawPictureRadial(Picture picture, RectF rect, Color32 tint, float fill, CoverPlan cover)
        {
            Calls.Add("radial " + picture.Name);
            Plans.Add(cover);
        }

        public void DrawText(string text, Vector2 position, float size, bool bold, Color32 color) => Calls.Add("text");

        public void PushClip(RectF rect) => Calls.Add("clip");

        public void PopClip() => Calls.Add("unclip");
    }

    /// <summary>
    /// Records seven calls: fill, clip, outline, picture, radial picture, text and unclip. Each
    /// change name touches one detail, and any name matched nowhere, such as "same", gives the
    /// plain scene.
    /// </summary>
    private static void Record(FrameRecorder recorder, string change)
    {
        recorder.BeginFrame();
        // The clip is pushed before the fill instead of after it. The calls and their values stay
        // the same, so only a comparison that respects order can notice.
        if (change == "reordered")
        {
            recorder.PushClip(new RectF(0, 0, 500, 500));
        }

        // The differences are kept small on purpose of precision: one canvas unit to the right, or
        // one step of blue, from 48 to 49.
        recorder.FillRect(new RectF(change == "moved" ? 1 : 0, 0, 100, 50), change == "recoloured" ? new Color32(16, 32, 49) : new Color32(16, 32, 48), change == "rounded" ? 8 : 0);
        if (change != "reordered")
        {
            recorder.PushClip(new RectF(0, 0, change == "reclipped" ? 400 : 500, 500));
        }

        recorder.DrawRectOutline(new RectF(10, 10, 80, 30), Color32.White, change == "thicker" ? 3 : 2, 4);
        recorder.DrawPicture(change == "other-picture" ? Other : Badge, new RectF(5, 5, 64, 64), Color32.White);
        recorder.DrawPictureRadial(Badge, new RectF(5, 5, 64, 64), Color32.White, change == "refilled" ? 0.51f : 0.5f);
        if (change != "one-less")
        {
            // A new string each frame, as a widget that formats its text again would make.
            recorder.DrawText(string.Concat("Kliknięcia: ", change == "retexted" ? "4" : "3"), new Vector2(20, 30), change == "resized-text" ? 32 : 30, change != "bolder", Color32.White);
        }

        recorder.PopClip();
        // Added after the complete scene, so the recorded calls begin exactly like the drawn frame
        // and only their number tells them apart.
        if (change == "one-more")
        {
            recorder.FillRect(new RectF(0, 0, 1, 1), Color32.Black);
        }
    }

    /// <summary>
    /// Implements only the plain renderer interface, so pictures arrive here through the overloads
    /// without a plan.
    /// </summary>
    private sealed class CallLog : IRenderer
    {
        public List<string> Calls { get; } = [];

        public float MeasureWidth(ReadOnlySpan<char> text, float size, bool bold) => 0;

        public float LineHeight(float size) => size;

        public void FillRect(RectF rect, Color32 color, float cornerRadius = 0) => Calls.Add($"fill {R(rect)} {C(color)} r{cornerRadius}");

        public void DrawRectOutline(RectF rect, Color32 color, float thickness, float cornerRadius = 0) => Calls.Add($"outline {R(rect)} {C(color)} t{thickness} r{cornerRadius}");

        public void DrawPicture(Picture picture, RectF rect, Color32 tint) => Calls.Add($"picture {picture.Name} {R(rect)}");

        /// <summary>
        /// The culture is fixed for the fill because it is the one fraction in the scene; the other
        /// numbers are whole and need no decimal separator.
        /// </summary>
        public void DrawPictureRadial(Picture picture, RectF rect, Color32 tint, float fill) => Calls.Add($"radial {picture.Name} {R(rect)} f{fill.ToString(System.Globalization.CultureInfo.GetCultureInfo("pl-PL"))}");

        public void DrawText(string text, Vector2 position, float size, bool bold, Color32 color) => Calls.Add($"text '{text}' {position.X},{position.Y} s{size}{(bold ? " b" : "")}");

        public void PushClip(RectF rect) => Calls.Add($"clip {R(rect)}");

        public void PopClip() => Calls.Add("unclip");

        private static string R(RectF rect) => $"{rect.X},{rect.Y},{rect.Width},{rect.Height}";

        private static string C(Color32 color) => $"#{color.R:X2}{color.G:X2}{color.B:X2}";
    }
}
