/*
 * Checks the XML files in the output's resources folder against the pictures and texts lying
 * beside them, without building a scene. Static fields load the elements of the screen files and
 * the names of the string table once for the class. The tests then filter those two sets and look
 * each name up, so a misspelt or forgotten one shows up by its own text.
 */
using System.Xml.Linq;

namespace Qv.Client.Tests.UI;

/// <summary>What the screen and template files name exists: every picture a file, every label key in both languages.</summary>
public sealed class ResourceReferenceTests
{
    /// <summary>
    /// Static fields are initialised in textual order, so this one has to stay above the two that
    /// read it.
    /// </summary>
    private static readonly string Resources = Path.Combine(AppContext.BaseDirectory, "resources");

    /// <summary>
    /// The string table is left out by its file name. A file that is not well-formed XML throws
    /// here and fails the whole class.
    /// </summary>
    private static readonly XElement[] Elements = Directory
        .EnumerateFiles(Resources, "*.xml", SearchOption.AllDirectories)
        .Where(file => !file.EndsWith("strings.xml", StringComparison.Ordinal))
        .SelectMany(file => XDocument.Load(file).Descendants())
        .ToArray();

    /// <summary>
    /// Names carry their language as a prefix, so a key is only found as "en-" or "pl-" plus the
    /// key.
    /// </summary>
    private static readonly HashSet<string?> Names = XDocument.Load(Path.Combine(Resources, "Localisation", "strings.xml")).Root!
        .Elements("string").Select(e => (string?)e.Attribute("name")).ToHashSet();

    [Fact]
    public void Every_picture_a_screen_names_is_shipped()
    {
        var pictures = Elements.Select(e => (string?)e.Attribute("picture")).OfType<string>().Distinct().ToArray();

        // Assert.All passes on an empty list, so a renamed attribute would otherwise go unnoticed.
        Assert.NotEmpty(pictures);
        Assert.All(pictures, picture => Assert.True(File.Exists(Path.Combine(Resources, picture + ".png")), picture));
    }

    [Theory]
    [InlineData("en-")]
    [InlineData("pl-")]
    public void Every_label_key_a_screen_names_has_a_text(string language)
    {
        // A label is declared either as its own element or as a component whose type ends in
        // TranslatedLabel; the comparison with true turns a missing type into no match.
        var keys = Elements.Where(e => e.Name.LocalName is "translatedLabel" || ((string?)e.Attribute("type"))?.EndsWith("TranslatedLabel", StringComparison.Ordinal) == true)
            .Select(e => (string?)e.Attribute("key")).OfType<string>().Distinct().ToArray();

        Assert.NotEmpty(keys);
        Assert.All(keys, key => Assert.Contains(language + key, Names));
    }

    [Theory]
    [InlineData("DroneRadarComponent-button-collect", "HangarButtonNewComponent-button-shopHangar", "HangarRemovePopup-button-confirm",
        "HangarRemovePopup-button-decline", "HangarRemovePopup-description", "HangarUnitRemovePopup-button-automining",
        "HangarUnitRemovePopup-button-remove", "HangarUnitRemovePopup-button-decline", "HangarConfirmRemovePopup-question",
        "HangarConfirmRemovePopup-button-confirm", "HangarConfirmRemovePopup-button-decline")]
    public void The_hangar_cards_and_popups_find_their_texts_in_both_languages(params string[] keys)
    {

        // These keys are listed by hand instead of being gathered from the files; one case takes
        // them all and names the first missing ones.
        Assert.All(keys, key => Assert.True(Names.Contains("en-" + key) && Names.Contains("pl-" + key), key));
    }
}
