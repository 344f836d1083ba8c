using Qv.Configuration;
using Qv.Toolkit.Widgets;
using Qv.Valut;

namespace Qv.Game.UI;

// What the displays hold of the player who is logged in, forgotten at logout.
public sealed partial class UIManager
{
    private readonly List<InputField> _typedFields = [];

    /// <summary>
    /// Forgets the player who logs out on every display: the top bar's and the account's texts, what was typed
    /// into any field of any display or popup, the vault's rows, open code, entered code and cash-out offer, and
    /// the hangar cards (whose timers would otherwise keep asking for that player's data). The next player who
    /// logs in on this window finds nothing of the last one; their first reply fills everything anew.
    /// </summary>
    public void ForgetPlayer()
    {
        _topDisplay.ForgetPlayer();
        _accountCanvas.ForgetPlayer();
        _popupValutCodeCashout.ForgetOffer();
        ValutDisplay.InputCode = null;
        ApplicationManager.ModuleFactory?.ForgetPlayer();

        SceneObject.GetComponentsInChildren(_typedFields);
        foreach (var field in _typedFields)
        {
            field.Text = string.Empty;
        }

        _typedFields.Clear();
    }
}
