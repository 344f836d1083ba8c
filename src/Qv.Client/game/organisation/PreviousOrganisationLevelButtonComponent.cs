/*
 * Wires the button once on Awake, so that a click hands the stored previous node to the
 * organisation factory and then selects the organisation display.
 */
using Qv.Configuration;
using Qv.Game;
using Qv.Game.UI;
using Qv.Toolkit;
using Qv.Toolkit.Widgets;

namespace Qv.Game.Organisation;

/// <summary>The button back to the level above the one shown.</summary>
public sealed class PreviousOrganisationLevelButtonComponent : Component
{
    [SceneRef] private Button _buttonPreviousLevel = null!;

    protected override void Awake() => _buttonPreviousLevel.OnClick.AddListener(ButtonActionPreviousLevel);

    public void ButtonActionPreviousLevel()
    {
        // The node is read at click time; without a factory it is not read, yet the display is
        // still selected.
        ApplicationManager.OrganisationFactory?.SetOrganisationDisplay(DiamondManager.PreviousNode);
        UIManager.Instance?.SelectDisplay(UIManager.UIAction.EnterUserOrganisation, null);
    }
}
