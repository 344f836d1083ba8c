/*
 * Checks what an image asks the renderer to draw for each combination of picture, fill and aspect
 * settings. Every drawing test puts one image in a scene with a RecordingRenderer, steps a single
 * frame and compares the complete list of recorded calls, so a superfluous call fails as surely as
 * a missing one. The name test needs no frame and only reads the property.
 */
using Qv.Toolkit.Rendering;
using Qv.Toolkit.Widgets;

namespace Qv.Toolkit.Tests.Widgets;

[Collection("Scene")]
public sealed class ImageTests
{
    /// <summary>
    /// Twice as wide as high, which the aspect cases depend on.
    /// </summary>
    private static readonly Picture Hands = new("sprite/clock/hands", 200, 100);

    /// <summary>
    /// The radial case shows that a plain box ignores the fill: at 0.37 the whole rectangle is
    /// still painted.
    /// </summary>
    [Theory]
    [InlineData(false, FillMethod.None, 1f, null)]
    [InlineData(true, FillMethod.None, 1f, "fill 0,0,400,200 255,255,255,255 r0")]
    [InlineData(true, FillMethod.Radial, 0.37f, "fill 0,0,400,200 255,255,255,255 r0")]
    public void Without_a_picture_an_image_draws_nothing_unless_it_is_a_plain_colour_box(bool plainBox, FillMethod method, float fill, string? expected)
    {
        var (scene, renderer) = Scene();
        var image = Build.Add<Image>(scene.Root, "Image", 0, 0, 400, 200);
        image.DrawWithoutPicture = plainBox;
        image.FillMethod = method;
        image.FillAmount = fill;

        scene.Step(1 / 60f);

        Assert.Equal(expected is null ? [] : [expected], renderer.Calls);
    }

    /// <summary>
    /// The amount is clamped to 0 to 1, so -3 draws nothing and 7 draws as 1; without a fill method
    /// it has no effect. Preserving the aspect changes nothing here, as 400 by 200 already has the
    /// proportions of the picture.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.None, 0.5f, false, "picture sprite/clock/hands 0,0,400,200 255,255,255,255")]
    [InlineData(FillMethod.Radial, 0.37f, false, "radial sprite/clock/hands 0.37")]
    [InlineData(FillMethod.Radial, 1f, false, "radial sprite/clock/hands 1")]
    [InlineData(FillMethod.Radial, 0f, false, null)]
    [InlineData(FillMethod.Radial, -3f, false, null)]
    [InlineData(FillMethod.Radial, 7f, false, "radial sprite/clock/hands 1")]
    [InlineData(FillMethod.None, 1f, true, "picture sprite/clock/hands 0,0,400,200 255,255,255,255")]
    public void The_fill_method_and_amount_decide_how_much_of_the_picture_is_drawn(FillMethod method, float fill, bool aspectHolds, string? expected)
    {
        var (scene, renderer) = Scene();
        var image = Build.Add<Image>(scene.Root, "Image", 0, 0, 400, 200);
        image.Picture = Hands;
        image.FillMethod = method;
        image.FillAmount = fill;
        image.PreserveAspect = aspectHolds;

        scene.Step(1 / 60f);

        Assert.Equal(expected is null ? [] : [expected], renderer.Calls);
        // Reading the property back must give the clamped amount too, not the value that was set.
        Assert.InRange(image.FillAmount, 0, 1);
    }

    [Fact]
    public void Preserving_the_aspect_centres_the_picture_at_its_own_proportions()
    {
        var (scene, renderer) = Scene();
        var image = Build.Add<Image>(scene.Root, "Image", 0, 0, 400, 400);
        image.Picture = Hands;
        image.PreserveAspect = true;
        image.Tint = new Color32(10, 20, 30);

        scene.Step(1 / 60f);

        // The 200 by 100 picture can grow only twofold before it reaches the width of 400. It is
        // then 200 high, and the remaining 200 is split evenly, so it starts at y = 100.
        Assert.Equal(["picture sprite/clock/hands 0,100,400,200 10,20,30,255"], renderer.Calls);
    }

    [Theory]
    [InlineData("sprite/bottom/icon_storage", "icon_storage")]
    [InlineData("logo", "logo")]
    public void The_picture_name_is_the_last_part_of_its_path(string path, string name)
    {
        var image = Build.Add<Image>(new Scene().Root, "Image", 0, 0, 10, 10);
        // An image without a picture has no name, rather than an empty one.
        Assert.Null(image.PictureName);

        image.Picture = new Picture(path, 1, 1);

        Assert.Equal(name, image.PictureName);
    }

    /// <summary>
    /// The renderer is handed back with the scene so that a test can read its calls after the step.
    /// </summary>
    private static (Scene Scene, RecordingRenderer Renderer) Scene()
    {
        var renderer = new RecordingRenderer();
        return (new Scene { Renderer = renderer }, renderer);
    }
}
