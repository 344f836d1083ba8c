using System.Globalization;
using Qv.Game.Models;
using Qv.Networking;
using Qv.Toolkit;
using Qv.Toolkit.Widgets;
using Qv.Translations;
using Qv.Translations.Core;

namespace Qv.Game.UI;

/// <summary>Asks once more before a hangar or a unit is removed, naming it; confirming sends the removal.</summary>
public sealed class HangarConfirmRemovePopup : PopupComponent, ITranslatable
{
    [SceneRef] private Text _textQuestion = null!;
    [SceneRef] private Button _buttonConfirm = null!;
    [SceneRef] private Button _buttonDecline = null!;

    public Unit InternalUnit { get; private set; } = null!;

    protected override void Awake()
    {
        _buttonConfirm.OnClick.AddListener(ButtonFunctionRequestRemoveUnit);
        _buttonDecline.OnClick.AddListener(ButtonFunctionClosePopup);
    }

    public void Setup(Unit unit)
    {
        InternalUnit = unit;
        _textQuestion.Value = Question(StringTranslator.GetString(nameof(HangarConfirmRemovePopup) + "-question") ?? string.Empty, unit);
    }

    /// <summary>A hangar (its type exactly "hangar") is named alone; anything else gets its kind word too.</summary>
    public static string Question(string question, Unit unit)
    {
        var culture = CultureInfo.CurrentCulture;
        var name = (unit.Name ?? string.Empty).ToUpper(culture);
        return unit.Type == "hangar"
            ? question + " " + name + " ?"
            : question + " " + name + " " + (unit.Type ?? string.Empty).ToUpper(culture) + "?";
    }

    /// <summary>Past the completion gate; the popup stays open until the reply names the next display.</summary>
    public void ButtonFunctionRequestRemoveUnit() =>
        RequestResolver.FormNetworkRequest(Commands.RemoveUnit, InternalUnit.ID.ToString(CultureInfo.CurrentCulture), string.Empty, true);

    public void ButtonFunctionClosePopup() => UIManager.Instance?.SelectDisplay(UIManager.UIAction.EnterHangarsDisplay, null);

    public override void SetupTranslation(string typeName)
    {
        Translate.Button(_buttonConfirm, typeName + "-button-confirm");
        Translate.Button(_buttonDecline, typeName + "-button-decline");
    }
}
