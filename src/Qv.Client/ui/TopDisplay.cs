using System.Globalization;
using Qv.Game.Models;
using Qv.Toolkit;
using Qv.Toolkit.Widgets;
using static Qv.Game.UI.UIManager;

namespace Qv.Game.UI;

/// <summary>The top bar: the diamond balance, the player's number and the way into the vault.</summary>
public sealed class TopDisplay : Component
{
    [SceneRef] private Text _textDiamonds = null!;
    [SceneRef] private Button _buttonEnterValut = null!;
    [SceneRef] private Text _textUserId = null!;
    [SceneRef] private SceneObject _layoutContainer = null!;

    protected override void Awake() => _buttonEnterValut.OnClick.AddListener(ButtonFunctionEnterValut);

    public void ButtonFunctionEnterValut() => Instance?.SelectDisplay(UIAction.EnterSafeDisplay, null);

    /// <summary>Empties the balance and the number at logout; the next player's first reply fills them.</summary>
    public void ForgetPlayer()
    {
        _textDiamonds.Value = string.Empty;
        _textUserId.Value = string.Empty;
    }

    /// <summary>Shows the player's balance (up to 15 significant digits, decimal comma) and number, then lays the row out anew.</summary>
    public void Setup(UserData userData)
    {
        _textDiamonds.Value = userData.Diamonds.ToString("G15", CultureInfo.CurrentCulture);
        _textUserId.Value = "ID: " + userData.userId.ToString(CultureInfo.InvariantCulture);
        if (Instance is { } manager)
        {
            manager.StartRoutine(manager.RefreshRect(_layoutContainer.Rect, false));
        }
    }
}
