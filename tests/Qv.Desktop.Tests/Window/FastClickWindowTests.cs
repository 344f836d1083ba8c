namespace Qv.Desktop.Tests.Window;

/// <summary>Clicks whose press and release come back to back, as a touchpad tap or automation sends them, in the real window.</summary>
[Collection(RealPointerCollection.Name)]
public sealed class FastClickWindowTests : IDisposable
{
    // The gallery's click counter, in window pixels at the default size (the canvas at half scale).
    private const int CounterTop = 377;
    private const int CounterBottom = 400;

    private readonly string _folder = Directory.CreateTempSubdirectory("qv-clicks-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [PointerAutomationFact]
    public void Three_clicks_with_no_delay_between_press_and_release_are_three_clicks()
    {
        var expected = Path.Combine(_folder, "three-by-script.png");
        var script = Path.Combine(_folder, "three.txt");
        File.WriteAllLines(script, ["click Gallery/_buttonPressable", "click Gallery/_buttonPressable", "click Gallery/_buttonPressable", $"screenshot {expected}"]);
        var scripted = DesktopProcess.Run("--gallery", "--script", script);
        Assert.True(scripted.ExitCode == 0, scripted.Output);
        var untouched = Path.Combine(_folder, "untouched.png");
        Assert.Equal(0, DesktopProcess.Run("--gallery", "--screenshot", untouched, "--frames", "5").ExitCode);

        var clicked = Path.Combine(_folder, "three-by-pointer.png");
        using (var gallery = DesktopProcess.Start(new Dictionary<string, string?>(), "--gallery", "--screenshot", clicked, "--frames", "240"))
        {
            var window = Xdotool.Run("search", "--sync", "--onlyvisible", "--pid", gallery.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Split('\n')[0].Trim();

            // The pressable button's middle: canvas (280, 690) at half scale. Each click is a press and a release
            // sent together, far inside one frame; then the pointer leaves the window.
            Xdotool.Run("mousemove", "--window", window, "140", "345", "click", "--repeat", "3", "--delay", "120", "1");
            Xdotool.Run("mousemove", "0", "0");
            Assert.True(gallery.WaitForExit(TimeSpan.FromSeconds(60)), gallery.Output);
            Assert.True(gallery.ExitCode == 0, gallery.Output);
        }

        Assert.True(SameCounter(clicked, expected), "the counter after three quick clicks differs from three scripted clicks");
        Assert.False(SameCounter(untouched, expected), "the counter row shows no difference between no clicks and three");
    }

    [PointerAutomationFact]
    public void Keys_released_within_the_frame_they_were_pressed_in_still_count()
    {
        var expected = Path.Combine(_folder, "keys-by-script.png");
        var script = Path.Combine(_folder, "keys.txt");
        File.WriteAllLines(script, ["key Tab", "key Enter", "key Space", $"screenshot {expected}"]);
        var scripted = DesktopProcess.Run("--gallery", "--script", script);
        Assert.True(scripted.ExitCode == 0, scripted.Output);

        var typed = Path.Combine(_folder, "keys-by-keyboard.png");
        using (var gallery = DesktopProcess.Start(new Dictionary<string, string?>(), "--gallery", "--screenshot", typed, "--frames", "240"))
        {
            var window = Xdotool.Run("search", "--sync", "--onlyvisible", "--pid", gallery.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Split('\n')[0].Trim();

            // Once the gallery is drawn, Tab focuses the pressable button and Enter and Space press it; every key
            // goes down and up at once. (The same key twice at one instant would be taken for the system's repeat.)
            Xdotool.Run("sleep", "1", "windowfocus", "--sync", window, "key", "--delay", "0", "Tab", "Return", "space");
            Assert.True(gallery.WaitForExit(TimeSpan.FromSeconds(60)), gallery.Output);
            Assert.True(gallery.ExitCode == 0, gallery.Output);
        }

        Assert.True(SameCounter(typed, expected), "the counter after quick Tab, Enter, Space differs from the same keys scripted");
    }

    private static bool SameCounter(string first, string second)
    {
        var a = PngPixels.Read(first);
        var b = PngPixels.Read(second);
        for (var y = CounterTop; y <= CounterBottom; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                if (!a.At(x, y).Equals(b.At(x, y)))
                {
                    return false;
                }
            }
        }

        return true;
    }
}
