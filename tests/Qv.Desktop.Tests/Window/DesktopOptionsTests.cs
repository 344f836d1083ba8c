/*
 * Checks how DesktopOptions.Parse turns a command line into option values and a list of problems.
 * Each test passes an argument array and reads the returned object, so bad input is expected to
 * show up in Problems while the rest of the object stays usable. The tests share no state and open
 * no window.
 */
using Qv.Desktop.Options;

namespace Qv.Desktop.Tests.Window;

public sealed class DesktopOptionsTests
{
    [Fact]
    public void No_arguments_open_the_default_portrait_window_and_play()
    {
        var options = DesktopOptions.Parse([]);

        Assert.Equal((540, 960), (options.Width, options.Height));
        Assert.False(options.Gallery);
        // The coalesced value is null only when both file options are null, so one assertion
        // covers the two.
        Assert.Null(options.ScreenshotFile ?? options.ScriptFile);
        Assert.Null(options.Frames);
        Assert.Empty(options.Problems);
    }

    [Fact]
    public void Developer_options_are_read_among_the_applications_own_settings()
    {
        // Mixes the two spellings, "--width=720" and "--height 1280", and puts --server and --lang
        // among them; the empty Problems below shows that those two are accepted as well.
        var options = DesktopOptions.Parse(
            ["--server", "http://127.0.0.1:5000", "--gallery", "--lang=pl", "--screenshot", "out/gallery.png", "--frames", "30", "--width=720", "--height", "1280"]);

        Assert.True(options.Gallery);
        Assert.Equal("out/gallery.png", options.ScreenshotFile);
        Assert.Equal(30, options.Frames);
        Assert.Equal((720, 1280), (options.Width, options.Height));
        Assert.Null(options.ScriptFile);
        Assert.Empty(options.Problems);
    }

    [Fact]
    public void A_script_is_read_with_its_file()
    {
        var options = DesktopOptions.Parse(["--script", "checks/login.txt"]);

        Assert.Equal("checks/login.txt", options.ScriptFile);
        Assert.Empty(options.Problems);
    }

    /// <summary>
    /// Each row pairs a command line with a fragment of the expected message. "--screenshot
    /// --frames 3" must not take "--frames" as the file name, and "--screenshot=" counts as having
    /// no value.
    /// </summary>
    [Theory]
    [InlineData("--frames abc", "--frames must be a whole number")]
    [InlineData("--frames 0", "--frames must be a whole number of at least 1")]
    [InlineData("--frames -3", "--frames must be a whole number")]
    [InlineData("--width 50", "--width must be a whole number of at least 100")]
    [InlineData("--screenshot", "--screenshot needs a value")]
    [InlineData("--screenshot --frames 3", "--screenshot needs a value")]
    [InlineData("--screenshot= --gallery", "--screenshot needs a value")]
    [InlineData("--script a.txt --screenshot b.png", "do not go together")]
    [InlineData("--lang --gallery", "--lang needs a value; '--gallery' is an option.")]
    [InlineData("--sever http://127.0.0.1:5000", "'--sever' was not matched. Did you mean --server?")]
    [InlineData("--Gallery", "Did you mean --gallery?")]
    [InlineData("--verbose", "Unrecognized command or argument '--verbose'")]
    [InlineData("stray", "Unrecognized command or argument 'stray'")]
    [InlineData("@args.txt", "Unrecognized command or argument '@args.txt'")]
    public void A_known_option_with_a_bad_value_is_a_problem_not_a_guess(string arguments, string problem)
    {
        // Splitting at each space means a row cannot hold a value that itself contains a space.
        var options = DesktopOptions.Parse(arguments.Split(' '));

        // A case-sensitive substring match on any one problem, so further problems would not fail
        // the row.
        Assert.Contains(options.Problems, p => p.Contains(problem, StringComparison.Ordinal));
    }

    [Fact]
    public void Version_is_a_flag()
    {
        var options = DesktopOptions.Parse(["--version"]);

        Assert.True(options.Version);
        Assert.Empty(options.Problems);
        // The pattern is anchored only at the start, so a suffix after the three numbers is
        // allowed.
        Assert.Matches(@"^\d+\.\d+\.\d+", DesktopCommandLine.Version);
    }

    [Fact]
    public void A_bad_value_keeps_the_default_and_the_other_options()
    {
        var options = DesktopOptions.Parse(["--width", "wide", "--gallery", "--frames", "3"]);

        Assert.Equal(540, options.Width);
        Assert.True(options.Gallery);
        Assert.Equal(3, options.Frames);
        // "wide" gives exactly one problem, and parsing still reaches the options after it.
        Assert.Single(options.Problems);
    }
}
