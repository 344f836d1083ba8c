namespace Qv.Desktop.Tests.Window;

/// <summary>
/// The bottom menu's captions in the real window at a size whose scale draws them from a coarse mipmap level of
/// the font atlas. There a glyph's edge spreads over several atlas pixels; unless the atlas keeps enough clear
/// pixels around each glyph, the box Raylib draws the glyph in ends inside that spread and the last letter is cut
/// with a hard vertical edge. A whole letter fades out over its last columns.
/// </summary>
[Collection(ScreenshotCollection.Name)]
public sealed class MenuCaptionEdgeTests : IDisposable
{
    private readonly string _temporary = Directory.CreateTempSubdirectory("qv-captions-").FullName;

    public void Dispose() => Directory.Delete(_temporary, recursive: true);

    [DisplayTheory]
    [InlineData(900, 700)]
    public void The_captions_ending_in_t_fade_out_instead_of_ending_in_a_cut(int width, int height)
    {
        var shot = Path.Combine(_temporary, "menu.png");
        var script = Path.Combine(_temporary, "menu.txt");
        File.WriteAllLines(script,
        [
            "expect-visible Canvas/WelcomeDisplay",
            "click Canvas/WelcomeDisplay/_buttonOpenRegisterPopup",
            "type Canvas/RegistrationDisplay/Form/_inputFieldEmail captions@example.com",
            "type Canvas/RegistrationDisplay/Form/_inputFieldPassword captions-password",
            "click Canvas/RegistrationDisplay/Form/_buttonRegister",
            "expect-visible Canvas/RecommendDisplay",
            "click Canvas/RecommendDisplay/Form/_buttonSkip",
            "expect-visible Canvas/BottomMenu",
            "frames 5",
            $"screenshot {shot}",
        ]);

        var result = ScreenshotRun.Run(_temporary, "--script", script, "--data", Path.Combine(_temporary, "data"), "--lang", "en",
            "--width", width.ToString(System.Globalization.CultureInfo.InvariantCulture), "--height", height.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}: {result.Output}");

        var png = PngPixels.Read(shot);
        var scale = MathF.Min(width / 1080f, height / 1920f);
        var left = (width - 1080 * scale) / 2;
        var top = (height - 1920 * scale) / 2;

        // "Vault" and "Account" are the second and fourth of the four 270-wide buttons; captions lie 1810 to 1860 down.
        foreach (var button in new[] { 1, 3 })
        {
            var ink = InkPerColumn(png, (int)(left + 270 * button * scale), (int)(left + 270 * (button + 1) * scale), (int)(top + 1810 * scale), (int)(top + 1860 * scale) + 1);
            var last = Array.FindLastIndex(ink, static v => v > 20);
            Assert.True(last > 0, $"button {button} shows no caption");
            Assert.True(ink[last] < ink[last - 1] / 2, $"the caption of button {button} ends in a hard edge: its last columns read {ink[last - 1]} and {ink[last]}");
        }
    }

    /// <summary>The strongest difference from the caption's background in each column of the box.</summary>
    private static int[] InkPerColumn(PngPixels png, int x0, int x1, int y0, int y1)
    {
        var background = png.At(x0, y0);
        var ink = new int[x1 - x0];
        for (var x = x0; x < x1; x++)
        {
            for (var y = y0; y < y1; y++)
            {
                var c = png.At(x, y);
                ink[x - x0] = Math.Max(ink[x - x0], Math.Abs(c.R - background.R) + Math.Abs(c.G - background.G) + Math.Abs(c.B - background.B));
            }
        }

        return ink;
    }
}
