using Qv.Configuration;
using Qv.Game.Models;
using Qv.Game.UI;
using Qv.Toolkit;
using Qv.Toolkit.Rendering;
using Qv.Toolkit.Widgets;
using Qv.Translations;
using Qv.Translations.Core;

namespace Qv.Game.Organisation;

/// <summary>
/// The organisation, one level at a time: two tabs (everyone, premium members only), a member container for each
/// tab, the organisation's size and the level's number. The selected tab reads dark blue on white, the other
/// white on dark blue; a tab change returns to the player's level.
/// </summary>
public sealed class OrganisationDisplay : PopupComponent, ITranslatable
{
    [SceneRef] private Button _buttonSelectNormalLayout = null!;
    [SceneRef] private Button _buttonSelectPremiumLayout = null!;
    [SceneRef] private SceneObject _layoutNormal = null!;
    [SceneRef] private SceneObject _layoutPremium = null!;
    [SceneRef] private Text _textNormalButton = null!;
    [SceneRef] private Text _textPremiumButton = null!;
    [SceneRef] private Text _textSize = null!;
    [SceneRef] private Text _textLevel = null!;
    [SceneRef("PreviousLevel")] private PreviousOrganisationLevelButtonComponent _previousLevel = null!;
    [SceneRef("EmptyLevel")] private Text _emptyLevel = null!;
    private readonly Color32 _veryDarkBlue = new(17, 20, 27, 255);
    private string _sizeLabel = string.Empty;
    private string _levelLabel = string.Empty;
    private string _emptyEveryone = string.Empty;
    private string _emptyPremium = string.Empty;

    /// <summary>The button back to the level above, which the factory shows and hides.</summary>
    public PreviousOrganisationLevelButtonComponent PreviousLevelButton => _previousLevel;

    protected override void Awake()
    {
        _layoutNormal.SetActive(true);
        _layoutPremium.SetActive(false);
        _buttonSelectNormalLayout.OnClick.AddListener(ActionSelectNormalLayout);
        _buttonSelectPremiumLayout.OnClick.AddListener(ActionSelectPremiumLayout);
    }

    public override void SetupTranslation(string typeName)
    {
        Translate.Text(_textNormalButton, typeName + "-button-normal");
        Translate.Text(_textPremiumButton, typeName + "-button-premium");

        // The language is fixed for the run, so the first parts of the two record texts are read once.
        _sizeLabel = StringTranslator.GetString(typeName + "-size") ?? string.Empty;
        _levelLabel = StringTranslator.GetString(typeName + "-level") ?? string.Empty;
        _emptyEveryone = StringTranslator.GetString(typeName + "-empty") ?? string.Empty;
        _emptyPremium = StringTranslator.GetString(typeName + "-empty-premium") ?? string.Empty;
    }

    public void SetSizeText(string text) => _textSize.Value = _sizeLabel + " " + text;

    public void SetLevelText(string text) => _textLevel.Value = _levelLabel + " " + text;

    /// <summary>
    /// Says so when the level shown has nobody in it, rather than leaving the column blank; the premium tab says
    /// that no premium member is there, which is not the same as nobody.
    /// </summary>
    public void ShowEmptyLevel(bool empty)
    {
        if (empty)
        {
            _emptyLevel.Value = Factory?.PremiumMode == true ? _emptyPremium : _emptyEveryone;
        }

        _emptyLevel.SceneObject.SetActive(empty);
    }

    public SceneObject GetLayoutNormal() => _layoutNormal;

    public SceneObject GetLayoutPremium() => _layoutPremium;

    public void ActionSelectNormalLayout() => SelectLayout(premium: false);

    public void ActionSelectPremiumLayout() => SelectLayout(premium: true);

    /// <summary>Reads the root first, sets the mode and redraws at the root, then restyles the tabs and swaps the containers.</summary>
    private void SelectLayout(bool premium)
    {
        if (Factory is not { } factory)
        {
            return;
        }

        var root = factory.Tree.Root;
        factory.PremiumMode = premium;
        factory.SetOrganisationDisplay(root);
        var normal = (_buttonSelectNormalLayout, _textNormalButton);
        var premiumTab = (_buttonSelectPremiumLayout, _textPremiumButton);
        Style(selected: premium ? premiumTab : normal, other: premium ? normal : premiumTab);
        _layoutNormal.SetActive(!premium);
        _layoutPremium.SetActive(premium);
    }

    private static OrganisationFactory? Factory => ApplicationManager.OrganisationFactory;

    private void Style((Button Tab, Text Label) selected, (Button Tab, Text Label) other)
    {
        selected.Label.Color = _veryDarkBlue;
        other.Label.Color = Color32.White;
        if (selected.Tab.TargetImage is { } selectedImage)
        {
            selectedImage.Tint = Color32.White;
        }

        if (other.Tab.TargetImage is { } otherImage)
        {
            otherImage.Tint = _veryDarkBlue;
        }
    }
}
