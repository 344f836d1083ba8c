using System.Text;
using Qv.Game.Models;
using Qv.Toolkit;
using Qv.Toolkit.Widgets;
using Qv.Translations;
using Qv.Translations.Core;

namespace Qv.Game.UI;

/// <summary>Lists by name the drone and radar offers of the catalogue that a hangar offer takes.</summary>
public sealed class ShopHangarUnitsAvailable : PopupComponent, ITranslatable
{
    private const string NameSeparator = ", ";

    [SceneRef] private Button _buttonClose = null!;
    [SceneRef] private Text _textUnitsAvailable = null!;
    [SceneRef] private SceneObject _imageContent = null!;
    private string hintTranslation = string.Empty;

    protected override void Awake() => _buttonClose.OnClick.AddListener(ButtonFunctionClose);

    public override void SetupTranslation(string typeName) => hintTranslation = StringTranslator.GetString(typeName + "-hint") ?? string.Empty;

    public void Setup(Unit unit) => _textUnitsAvailable.Value = UnitsAvailableText(hintTranslation, unit, DiamondManager.GameData);

    public void ButtonFunctionClose() => UIManager.Instance?.SelectDisplay(UIManager.UIAction.ExitPopupWindow, null);

    public SceneObject GetImageContent() => _imageContent;

    /// <summary>
    /// The hint, a blank line and the names of the offers the hangar takes (radars before drones) up to its level,
    /// separated by commas; the hint alone when it takes none.
    /// </summary>
    public static string UnitsAvailableText(string hint, Unit hangar, GameData? catalogue)
    {
        var text = new StringBuilder(hint).Append("\n\n");
        IEnumerable<Unit> offers = hangar.UnitTypes switch
        {
            "R" => catalogue?.Radars ?? [],
            "D" => catalogue?.Drones ?? [],
            "DR" => [.. catalogue?.Radars ?? [], .. catalogue?.Drones ?? []],
            _ => [],
        };
        foreach (var offer in offers)
        {
            if (offer.Level <= hangar.RDLevelMax)
            {
                text.Append(offer.Name).Append(NameSeparator);
            }
        }

        return text.ToString(0, text.Length - 2);
    }
}
