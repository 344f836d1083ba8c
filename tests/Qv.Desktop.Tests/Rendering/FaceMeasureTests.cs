using Microsoft.Extensions.Logging.Abstractions;
using Qv.Desktop.Rendering;

namespace Qv.Desktop.Tests.Rendering;

/// <summary>
/// Measuring texts with a face whose atlas is not yet a texture: the window's first frame lays out every text
/// before anything is drawn, and those widths are kept until a text changes.
/// </summary>
public sealed class FaceMeasureTests
{
    private static readonly Lazy<RaylibFace> Regular = new(() =>
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "fonts");
        var rasterised = RasterisedFace.From(Path.Combine(folder, RaylibFonts.RegularFile), FontCodepoints.Build(), RaylibFonts.BaseSize);
        Assert.NotNull(rasterised);
        return new RaylibFace(rasterised, RaylibFonts.RegularFile, NullLogger.Instance);
    });

    [Fact]
    public void A_face_not_yet_drawn_with_measures_its_texts_as_runs_of_glyph_advances()
    {
        var face = Regular.Value;
        Assert.False(face.Uploaded);

        var one = face.MeasureWidth("size 40 and", 40);
        Assert.InRange(one, 100, 400);
        Assert.Equal(2 * face.MeasureWidth("W", 40), face.MeasureWidth("WW", 40), 3);
        Assert.Equal(one / 2, face.MeasureWidth("size 40 and", 20), 3);
        Assert.Equal(face.MeasureWidth("size 40 and", 40), face.MeasureWidth("size\nsize 40 and", 40), 3);
        Assert.Equal(face.MeasureWidth("zażółć", 40), face.MeasureWidth("zażółć", 40));
        Assert.True(face.MeasureWidth("ż", 40) > 0);
        Assert.Equal(face.MeasureWidth("?", 40), face.MeasureWidth("\u4E2D", 40), 3);
        Assert.Equal(0, face.MeasureWidth("", 40));
    }
}
