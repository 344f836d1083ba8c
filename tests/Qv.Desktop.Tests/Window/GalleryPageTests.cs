/*
 * Builds the gallery page in a scene without a window and checks its texts, widget states and
 * reactions through a SceneDriver. Open loads the resources, opens the page in one language and
 * runs two frames before a test may look at it. The constructor does this in Polish for each test;
 * the language theory then replaces the driver with a second scene. Messages from every scene a
 * test opens go into the same error list.
 */
using Qv.Desktop.Gallery;
using Qv.Desktop.Tests.Platform;
using Qv.Toolkit;
using Qv.Toolkit.Resources;
using Qv.Toolkit.Testing;
using Qv.Toolkit.Widgets;

namespace Qv.Desktop.Tests.Window;

/// <summary>The gallery screen file, built and driven headless: every widget state it promises is there and behaves.</summary>
// The string table's language is the program's one choice: these tests choose it one at a time.
[Collection(DesktopLogCollection.Name)]
public sealed class GalleryPageTests
{
    /// <summary>
    /// Receives what the scenes log. A test that opens a second scene keeps the messages of the
    /// first, so an empty list vouches for both.
    /// </summary>
    private readonly List<string> _errors = [];
    private SceneDriver _driver;

    /// <summary>
    /// xUnit makes a new instance for each test case, so clicks and slider moves in one test don't
    /// reach the next.
    /// </summary>
    public GalleryPageTests() => _driver = Open("pl");

    [Fact]
    public void The_gallery_shows_every_widget_in_its_states()
    {
        Assert.Equal([0f, 0.37f, 1f], ((string[])["Radial0", "Radial037", "Radial1"]).Select(name => _driver.Get<Image>($"Gallery/{name}/Fill").FillAmount));
        Assert.True(_driver.IsPressable("Gallery/_buttonPressable"));
        Assert.False(_driver.IsPressable("Gallery/_buttonUnpressable"));
        Assert.Equal("", _driver.ReadText("Gallery/_inputEmpty"));
        Assert.Equal("Adres e-mail", _driver.Get<InputField>("Gallery/_inputEmpty").Placeholder);
        Assert.Equal("Łódź, ul. Źródlana 7", _driver.ReadText("Gallery/_inputFilled"));
        Assert.DoesNotContain("tajne", _driver.Get<InputField>("Gallery/_inputPassword").DisplayText);
        Assert.Equal("Suwak: 3,7 z 10", _driver.ReadText("Gallery/_textSlider"));
        Assert.Equal(GalleryComponent.RowCount, _driver.Find("Gallery/List/_listContent").Children.Count);
        Assert.Equal("Wiersz 200 z 200", _driver.ReadText("Gallery/List/_listContent/Row200"));
        // An image without its picture must stay null, and the empty error list below means that
        // this may not be logged as an error either.
        Assert.Null(_driver.Get<Image>("Gallery/Missing/Picture").Picture);
        Assert.Empty(_errors);
    }

    [Fact]
    public void Only_the_pressable_button_counts_clicks()
    {
        _driver.Click("Gallery/_buttonPressable");
        _driver.Click("Gallery/_buttonPressable");
        // This third click must add nothing, which is why the count below is 2 and not 3.
        _driver.Click("Gallery/_buttonUnpressable");

        Assert.Equal("Kliknięcia: 2", _driver.ReadText("Gallery/_textClicks"));
    }

    [Fact]
    public void Moving_the_slider_shows_its_new_value_in_polish_notation()
    {
        _driver.Get<Slider>("Gallery/_slider").Value = 7.25f;
        // Lets the page run once between the change and the reading of the label.
        _driver.Frame();

        Assert.Equal("Suwak: 7,25 z 10", _driver.ReadText("Gallery/_textSlider"));
    }

    [Theory]
    [InlineData("en", "Widget gallery", "Press me", "Clicks: 1", "Slider: 3,7 of 10", "Row 200 of 200", "E-mail address")]
    [InlineData("pl", "Galeria widżetów", "Naciśnij mnie", "Kliknięcia: 1", "Suwak: 3,7 z 10", "Wiersz 200 z 200", "Adres e-mail")]
    public void The_gallery_speaks_the_chosen_language_with_polish_numbers(string language, string title, string button, string clicks, string slider, string row, string placeholder)
    {
        _driver = Open(language);

        _driver.Click("Gallery/_buttonPressable");

        // The number keeps its decimal comma in English too: "3,7 of 10", not "3.7 of 10".
        Assert.Equal(
            (title, button, clicks, slider, row, placeholder),
            (_driver.ReadText("Gallery/Title"), _driver.ReadText("Gallery/_buttonPressable"), _driver.ReadText("Gallery/_textClicks"),
                _driver.ReadText("Gallery/_textSlider"), _driver.ReadText("Gallery/List/_listContent/Row200"), _driver.Get<InputField>("Gallery/_inputEmpty").Placeholder));
        Assert.Empty(_errors);
    }

    private SceneDriver Open(string language)
    {
        var scene = new Scene(new ResourceStore(Path.Combine(AppContext.BaseDirectory, "resources"))) { Log = _errors.Add };
        GalleryPage.Open(scene, language);
        var driver = new SceneDriver(scene);
        driver.Frames(2);
        return driver;
    }
}
