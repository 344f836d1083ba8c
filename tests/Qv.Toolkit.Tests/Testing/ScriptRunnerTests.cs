/*
 * Feeds script steps to a ScriptRunner over a small scene and checks what a run leaves behind: the
 * lines in the writer, the returned number and the state of the fields. The driver passed to the
 * runner is bound to the scene, so a step's path such as "Form/Secret" is looked up from that
 * scene's root. The run returns 0 when its step succeeds and 1 in the failing case here.
 */
using Qv.Toolkit.Testing;
using Qv.Toolkit.Tests.Widgets;
using Qv.Toolkit.Widgets;

namespace Qv.Toolkit.Tests.Testing;

public sealed class ScriptRunnerTests
{
    /// <summary>
    /// "Holder" is a plain object with the password field as its child, and the missing path
    /// matches no object at all, yet both are masked.
    /// </summary>
    [Theory]
    [InlineData("type Form/Secret tajne hasło", "type Form/Secret ********")]
    [InlineData("type Form/Holder tajne hasło", "type Form/Holder ********")]
    [InlineData("type Form/Missing_inputFieldPassword tajne", "type Form/Missing_inputFieldPassword ********")]
    [InlineData("type Form/Email gracz@example.com", "type Form/Email gracz@example.com")]
    public void A_step_that_types_into_a_password_field_prints_its_text_masked(string step, string printed)
    {
        var (scene, driver, _) = Build.Scene();
        var form = Build.Object(scene.Root, "Form", 0, 0, 1000, 1000);
        Build.Add<InputField>(form, "Secret", 0, 0, 600, 100).ContentType = ContentType.Password;
        Build.Add<InputField>(Build.Object(form, "Holder", 0, 200, 600, 100), "Inner", 0, 0, 600, 100).ContentType = ContentType.Password;
        Build.Add<InputField>(form, "Email", 0, 400, 600, 100).ContentType = ContentType.EmailAddress;
        var output = new StringWriter();

        new ScriptRunner(driver, output).Run([step]);

        var text = output.ToString();
        Assert.StartsWith("[1] " + printed + Environment.NewLine, text, StringComparison.Ordinal);
        // The masked rows search the whole output, so a later line that repeats the text, such as
        // a failure message, breaks the test too.
        if (printed != step)
        {
            Assert.DoesNotContain("tajne", text, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_masked_step_still_types_the_real_text()
    {
        var (scene, driver, _) = Build.Scene();
        var field = Build.Add<InputField>(scene.Root, "Secret", 0, 0, 600, 100);
        field.ContentType = ContentType.Password;

        var result = new ScriptRunner(driver, TextWriter.Null).Run(["type Secret tajne hasło"]);

        Assert.Equal(0, result);
        Assert.Equal("tajne hasło", field.Text);
    }

    [Theory]
    [InlineData(true, 0, "frame times: 3 frames, none late")]
    [InlineData(false, 1, "[1] FAILED: frame times need a window")]
    public void A_frame_times_step_prints_the_windows_summary(bool window, int result, string printed)
    {
        var (_, driver, _) = Build.Scene();
        var output = new StringWriter();
        // An attribute cannot carry a delegate, so the flag picks one; null makes the step fail.
        var runner = new ScriptRunner(driver, output) { FrameTimes = window ? () => "3 frames, none late" : null };

        Assert.Equal(result, runner.Run(["frame-times"]));
        Assert.Contains(printed + Environment.NewLine, output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_double_click_step_selects_a_word_in_a_field()
    {
        var (scene, driver, _) = Build.Scene();
        var field = Build.Add<InputField>(scene.Root, "Field", 0, 0, 600, 100);
        // With a single word, the expected selection is the same wherever the double click lands.
        field.Text = "abc";

        var result = new ScriptRunner(driver, TextWriter.Null).Run(["double-click Field"]);

        Assert.Equal(0, result);
        Assert.Equal("abc", field.SelectedText);
    }
}
