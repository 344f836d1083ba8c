/*
 * Checks that a screen described in XML yields widgets whose properties match its attributes. The
 * single test writes a template and a small picture file into a temporary folder, opens a resource
 * store on that folder, instantiates the template under the scene root and runs one frame. It then
 * looks up widgets by path and compares both the plain properties and the values that layout
 * computes from them.
 */
using System.Buffers.Binary;
using System.Numerics;
using Qv.Toolkit.Layout;
using Qv.Toolkit.Rendering;
using Qv.Toolkit.Resources;
using Qv.Toolkit.Testing;
using Qv.Toolkit.Widgets;

namespace Qv.Toolkit.Tests.Widgets;

[Collection("Scene")]
public sealed class WidgetTemplateTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so a test gets a folder of its own,
    /// and Dispose removes it afterwards.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("qv-widgets-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Screen_files_set_every_widget_from_attributes()
    {
        // Only this picture exists on disk; "sprite/missing" is left out on purpose to cover an
        // unresolved picture.
        WritePng("sprite/buttons/btn_login", 600, 120);
        // The label's tags are escaped as XML entities so that they reach the widget as text
        // markup instead of being parsed as elements.
        File.WriteAllText(Path.Combine(_folder, "Screen.xml"), """
            <object name="Screen" anchor="stretch">
              <panel color="#11141B" cornerRadius="24" outlineColor="#FFFFFF40" outlineThickness="2" />
              <object name="List" anchor="top" size="980,10">
                <verticalLayoutGroup padding="10,20,30,40" spacing="12.5" childAlignment="UpperCenter" controlChildWidth="true" childForceExpandWidth="true" />
                <contentSizeFitter verticalFit="PreferredSize" />
                <object name="_textTitle" size="100,60">
                  <text value="&lt;b&gt;Witaj&lt;/b&gt;" fontSize="22" color="#FFFFFF" alignment="MiddleCenter" wordWrap="false" lineSpacing="1.2" bold="true" />
                  <layoutElement preferredHeight="60" flexibleWidth="1" />
                </object>
                <object name="_buttonLogin" size="600,120">
                  <image picture="sprite/buttons/btn_login" tint="#C0C0C0" preserveAspect="true" />
                  <button interactable="false" />
                </object>
                <object name="_imageClockHands" size="200,200">
                  <image picture="sprite/missing" fillMethod="Radial" fillAmount="0.37" drawWithoutPicture="true" />
                </object>
                <object name="_inputFieldPassword" size="600,100">
                  <inputField placeholder="Hasło" contentType="Password" characterLimit="32" text="abc" fontSize="36" />
                </object>
                <object name="_slider" size="388.54,20">
                  <slider maxValue="600" value="700" wholeNumbers="true" />
                </object>
              </object>
              <object name="View" anchor="top-left" pos="0,600" size="500,400">
                <scrollView scrollSensitivity="60" showScrollbar="false" contentPath="Rows" />
                <object name="Rows" />
              </object>
            </object>
            """);
        var scene = new Scene(new ResourceStore(_folder));
        var driver = new SceneDriver(scene);

        scene.Resources.Templates.Instantiate("Screen", scene.Root);
        // Positions and heights checked below come from layout, so a frame must run first.
        driver.Frame();

        var panel = driver.Get<Panel>("Screen");
        // Eight-digit colours carry alpha last: #FFFFFF40 is white with alpha 0x40.
        Assert.Equal((new Color32(0x11, 0x14, 0x1B), 24f, new Color32(255, 255, 255, 0x40), 2f), (panel.Color, panel.CornerRadius, panel.OutlineColor, panel.OutlineThickness));
        var group = driver.Get<VerticalLayoutGroup>("Screen/List");
        Assert.Equal((new Vector4(10, 20, 30, 40), 12.5f, Alignment.UpperCenter), (group.Padding, group.Spacing, group.ChildAlignment));
        var title = driver.Get<Text>("Screen/List/_textTitle");
        Assert.Equal(("<b>Witaj</b>", 22f, Alignment.MiddleCenter, false, 1.2f, true), (title.Value, title.FontSize, title.Alignment, title.WordWrap, title.LineSpacing, title.Bold));
        Assert.Equal("<b>Witaj</b>", driver.ReadText("Screen/List/_textTitle"));
        // Padding reads left, top, right, bottom. The 980 wide list starts at x 50, so the title
        // starts at 50 + 10 = 60 and is 980 - 10 - 30 = 940 wide, replacing its declared width of
        // 100.
        Assert.Equal(new RectF(60, 20, 940, 60), title.Rect.WorldRect);
        var image = driver.Get<Image>("Screen/List/_buttonLogin");
        // The picture name is the last segment of its path, without the folders.
        Assert.Equal(("btn_login", new Color32(0xC0, 0xC0, 0xC0), true), (image.PictureName, image.Tint, image.PreserveAspect));
        Assert.False(driver.IsPressable("Screen/List/_buttonLogin"));
        var clock = driver.Get<Image>("Screen/List/_imageClockHands");
        // A picture that cannot be found leaves Picture null, while the other attributes still
        // apply.
        Assert.Equal((null, FillMethod.Radial, 0.37f, true), (clock.Picture, clock.FillMethod, clock.FillAmount, clock.DrawWithoutPicture));
        var field = driver.Get<InputField>("Screen/List/_inputFieldPassword");
        Assert.Equal(("Hasło", ContentType.Password, 32, "abc", 36f), (field.Placeholder, field.ContentType, field.CharacterLimit, field.Text, field.FontSize));
        // The template asks for 700, which the maximum of 600 cuts down.
        Assert.Equal(600, driver.Get<Slider>("Screen/List/_slider").Value);
        var view = driver.Get<ScrollView>("Screen/View");
        Assert.Equal((60f, false), (view.ScrollSensitivity, view.ShowScrollbar));
        // The content path is resolved from the view's own object, and it finds "Rows" although
        // that child is declared after the scroll view.
        Assert.Same(scene.Find("Screen/View/Rows"), view.Content);
        // Top padding, five children, four gaps of 12.5 and bottom padding add up to 610, which
        // replaces the declared height of 10.
        Assert.Equal(20 + 60 + 120 + 200 + 100 + 20 + 12.5f * 4 + 40, driver.Find("Screen/List").Rect.Height);
    }

    /// <summary>
    /// Writes just the first 24 bytes of a PNG: the signature, then width and height as big-endian
    /// integers at offsets 16 and 20, where the format keeps them. The other bytes stay zero and
    /// there is no pixel data.
    /// </summary>
    private void WritePng(string path, int width, int height)
    {
        var file = Path.Combine(_folder, path + ".png");
        // The path contains subfolders, which must exist before the file can be written.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var header = new byte[24];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(header, 0);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(20), height);
        File.WriteAllBytes(file, header);
    }
}
