using Qv.Toolkit;
using Qv.Toolkit.Widgets;
using Qv.Translations.Core;

namespace Qv.Game.UI;

/// <summary>Stands in the hangars display while the player owns no hangar, and leads to the hangar shop.</summary>
public sealed class HangarButtonNewComponent : Component, ITranslatable
{
    [SceneRef] private Button _buttonOpenShopHangarDisplay = null!;

    protected override void Awake() => _buttonOpenShopHangarDisplay.OnClick.AddListener(ButtonFunctionEnterShopHangarDisplay);

    public void SetupTranslation(string typeName) => Translate.Button(_buttonOpenShopHangarDisplay, typeName + "-button-shopHangar");

    public void ButtonFunctionEnterShopHangarDisplay() => UIManager.Instance?.SelectDisplay(UIManager.UIAction.EnterHangarShopDisplay, null);
}
