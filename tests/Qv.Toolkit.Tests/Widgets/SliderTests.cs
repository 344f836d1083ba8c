/*
 * Checks how a slider holds its value inside its range, when it reports a change, and where a
 * press on the bar puts the value. Each test adds a 400 by 40 slider to a new scene; the press
 * test also sends clicks through the scene driver.
 */
using System.Numerics;
using Qv.Toolkit.Widgets;

namespace Qv.Toolkit.Tests.Widgets;

[Collection("Scene")]
public sealed class SliderTests
{
    /// <summary>
    /// An inverted range resolves to the minimum: maximum 5, minimum 10 and a set value of 7 give
    /// 10, normalized 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, false, 50f, 50f, 0.5f)]
    [InlineData(0f, 100f, false, 250f, 100f, 1f)]
    [InlineData(0f, 100f, false, -5f, 0f, 0f)]
    [InlineData(0f, 0f, false, 12f, 0f, 0f)]
    [InlineData(10f, 5f, false, 7f, 10f, 0f)]
    [InlineData(0f, 10f, true, 3.6f, 4f, 0.4f)]
    [InlineData(0f, 10f, false, float.NaN, 0f, 0f)]
    public void The_value_is_kept_inside_the_range(float min, float max, bool whole, float set, float kept, float normalized)
    {
        var slider = Build.Add<Slider>(new Scene().Root, "Slider", 0, 0, 400, 40);
        slider.MaxValue = max;
        slider.MinValue = min;
        slider.WholeNumbers = whole;

        slider.Value = set;

        Assert.Equal(kept, slider.Value);
        Assert.Equal(normalized, slider.NormalizedValue, 4);
    }

    [Fact]
    public void Lowering_the_maximum_pulls_the_value_down_and_says_so()
    {
        var slider = Build.Add<Slider>(new Scene().Root, "Slider", 0, 0, 400, 40);
        var seen = new List<float>();
        slider.MaxValue = 600;
        slider.Value = 450;
        slider.OnValueChanged.AddListener(seen.Add);

        slider.MaxValue = 300;
        // Raising the limit again must neither bring 450 back nor call the listener a second time.
        slider.MaxValue = 900;

        Assert.Equal(300, slider.Value);
        Assert.Equal([300f], seen);
    }

    [Fact]
    public void A_press_on_the_bar_sets_the_value_unless_it_is_not_interactable()
    {
        var (scene, driver, _) = Build.Scene();
        var slider = Build.Add<Slider>(scene.Root, "Slider", 100, 0, 400, 40);
        slider.MaxValue = 10;

        // The bar spans x 100 to 500, so a press at 200 is a quarter of the way along: 2.5 out of
        // 10.
        driver.ClickAt(new Vector2(200, 20));
        var pressed = slider.Value;
        slider.Interactable = false;
        driver.ClickAt(new Vector2(450, 20));

        Assert.Equal(2.5f, pressed);
        Assert.Equal(2.5f, slider.Value);
    }
}
