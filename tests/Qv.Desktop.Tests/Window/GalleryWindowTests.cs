/*
 * Starts the desktop program as a separate process with the gallery open and judges it from
 * outside, by exit code, printed output and the pixels of its screenshots. Some tests let it run a
 * fixed number of frames; others write a script file that the program plays line by line.
 * Screenshots and scripts lie in a temporary folder that belongs to one test case and is deleted
 * after it.
 */
using Qv.Desktop.Window;

namespace Qv.Desktop.Tests.Window;

/// <summary>The real program in a real window: the gallery drawn to a screenshot, and scripts played in it.</summary>
public sealed class GalleryWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("qv-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [DisplayTheory]
    [InlineData(null, null, 540, 960)]
    [InlineData("720", "1280", 720, 1280)]
    public void Gallery_screenshot_has_the_window_size_and_shows_a_drawn_page(string? width, string? height, int expectedWidth, int expectedHeight)
    {
        var file = Path.Combine(_folder, "gallery.png");
        List<string> arguments = ["--gallery", "--screenshot", file, "--frames", "30"];
        // The null case passes no size at all, so it checks the program's own default of 540 by
        // 960.
        if (width is not null && height is not null)
        {
            arguments.AddRange(["--width", width, "--height", height]);
        }

        var result = DesktopProcess.Run([.. arguments]);

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}: {result.Output}");
        var png = PngPixels.Read(file);
        Assert.Equal((expectedWidth, expectedHeight), (png.Width, png.Height));
        // A blank or single-coloured window would also have the right size; the colour count tells
        // it from a drawn page.
        Assert.True(png.DistinctColours > 50, $"the screenshot has only {png.DistinctColours} colours");

        // Drawing the same page again, real fonts and textures included, costs the frame loop no allocation.
        Assert.Contains("allocated 0 bytes", result.Output);
    }

    [DisplayFact]
    public void An_unchanging_page_is_put_on_the_screen_about_once_a_second_not_every_frame()
    {
        var file = Path.Combine(_folder, "idle.png");

        // 240 frames at 60 a second: the steady second half is two seconds in which nothing moves.
        var result = DesktopProcess.Run("--gallery", "--screenshot", file, "--frames", "240");

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}: {result.Output}");
        // The pattern holds a literal zero, so any allocation in the measured frames makes the
        // match fail before the drawn count is read.
        var drawn = System.Text.RegularExpressions.Regex.Match(result.Output, @"allocated 0 bytes and drew (\d+) of them");
        Assert.True(drawn.Success, result.Output);
        // Two seconds at about one drawing a second give roughly 2, and the range leaves room for
        // timing. Drawing every frame would give about 120.
        Assert.InRange(int.Parse(drawn.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 1, 4);
        Assert.True(PngPixels.Read(file).DistinctColours > 50, "the screenshot, always drawn, shows the page");
    }

    [DisplayFact]
    public void A_window_wider_than_the_canvas_shows_bars_of_the_game_blue_on_both_sides()
    {
        var file = Path.Combine(_folder, "wide.png");

        var result = DesktopProcess.Run("--gallery", "--screenshot", file, "--frames", "5", "--width", "800", "--height", "600");

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}: {result.Output}");
        var png = PngPixels.Read(file);

        // 600 / 1920 scales the canvas to 337.5 pixels wide, centred: bars of about 231 pixels each side.
        var bar = GameWindow.BarColor;
        // The bars cover x from 0 to about 231 and from about 569 to 799. The samples 228 and 572
        // lie some three pixels inside the inner edges, so a canvas slightly too wide or off
        // centre is noticed; every seventh row is enough for that.
        for (var y = 0; y < png.Height; y += 7)
        {
            foreach (var x in (int[])[0, 120, 228, 572, 680, 799])
            {
                var pixel = png.At(x, y);
                Assert.True((pixel.R, pixel.G, pixel.B) == (bar.R, bar.G, bar.B), $"pixel ({x}, {y}) on a bar is {pixel.R},{pixel.G},{pixel.B}");
            }
        }

        // Column 400 is the middle of the 800 pixel window. Without this check a window filled
        // with nothing but the bar colour would pass.
        var canvasColours = Enumerable.Range(0, png.Height).Select(y => png.At(400, y)).Select(static c => (c.R, c.G, c.B)).Distinct().Count();
        Assert.True(canvasColours > 3, "the canvas column down the middle is drawn in only one or two colours");
    }

    [DisplayFact]
    public void A_script_plays_the_gallery_in_the_window_and_passes()
    {
        var screenshot = Path.Combine(_folder, "step.png");
        var script = Write("passing.txt",
            "# the pressable button counts, the other does not",
            "click Gallery/_buttonPressable",
            "click Gallery/_buttonUnpressable",
            "expect-text Gallery/_textClicks Kliknięcia: 1",
            "type Gallery/_inputEmpty gracz@qv.pl",
            "key Backspace",
            "key Home",
            "key Delete",
            "expect-text Gallery/_inputEmpty racz@qv.p",
            "frames 3",
            $"screenshot {screenshot}",
            "expect-visible Gallery/List/_listContent/Row200",
            "expect-hidden Gallery/NoSuchObject");

        // The script expects the Polish "Kliknięcia: 1", so the language has to be given.
        var result = DesktopProcess.Run("--gallery", "--script", script, "--lang", "pl");

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}: {result.Output}");
        Assert.Contains("[2] click Gallery/_buttonPressable", result.Output);
        Assert.Contains("Script passed.", result.Output);
        var png = PngPixels.Read(screenshot);
        Assert.Equal((540, 960), (png.Width, png.Height));
    }

    [DisplayFact]
    public void A_script_stops_with_a_failing_exit_code_at_the_first_unmet_expectation()
    {
        var script = Write("failing.txt",
            "expect-visible Gallery/NoSuchObject",
            "frames 1");

        var result = DesktopProcess.Run("--gallery", "--script", script);

        Assert.Equal(1, result.ExitCode);
        Assert.Contains("[1] FAILED: 'Gallery/NoSuchObject' is not visible", result.Output);
        // The program prints the steps it plays, so a missing second step shows that it stopped at
        // the first.
        Assert.DoesNotContain("[2] frames 1", result.Output);
    }

    private string Write(string name, params string[] lines)
    {
        var file = Path.Combine(_folder, name);
        File.WriteAllLines(file, lines);
        return file;
    }
}
