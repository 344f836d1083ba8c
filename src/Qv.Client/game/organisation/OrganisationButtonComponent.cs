using System.Globalization;
using Qv.Configuration;
using Qv.Game.Models;
using Qv.Game.UI;
using Qv.Toolkit;
using Qv.Toolkit.Rendering;
using Qv.Toolkit.Widgets;

namespace Qv.Game.Organisation;

/// <summary>
/// One member of the level shown: the member's number and a mark for a premium member. A member with members
/// below reads white and is pressable, and pressing it goes one level down; any other reads black and is not.
/// </summary>
public sealed class OrganisationButtonComponent : Component
{
    // The background behind the two looks, so that white and black text both read well.
    private static readonly Color32 PressableBackground = new(47, 111, 235);
    private static readonly Color32 PlainBackground = new(215, 222, 234);

    [SceneRef] private Image _vipImage = null!;
    [SceneRef] private Image _backgroundImage = null!;
    [SceneRef] private Text _userID = null!;
    [SceneRef] private Button _buttonEnterUserOrganisation = null!;
    private TreeNode<UserData>? _node;

    /// <summary>The member's node, as the last <see cref="Setup"/> gave it.</summary>
    public TreeNode<UserData>? Node => _node;

    protected override void Awake() => _buttonEnterUserOrganisation.OnClick.AddListener(ButtonActionSetOrganisationDisplay);

    /// <summary>Fills the button for the member's node, as the tree stands now (thinned in the premium tab).</summary>
    public void Setup(TreeNode<UserData> node)
    {
        _node = node;
        _userID.Value = node.Data.userId.ToString(CultureInfo.CurrentCulture);
        var premium = Factory?.IsPremium(node.Data) ?? false;
        var hasMembers = node.ChildCount > 0;
        var color = hasMembers ? Color32.White : Color32.Black;
        _userID.Color = color;
        _buttonEnterUserOrganisation.Interactable = hasMembers;
        _backgroundImage.Tint = hasMembers ? PressableBackground : PlainBackground;
        SetImagePremium(premium, color);
    }

    /// <summary>Shows the premium mark tinted <paramref name="color"/> when <paramref name="status"/> is set, hides it otherwise.</summary>
    public void SetImagePremium(bool status, Color32 color)
    {
        _vipImage.Tint = color;
        _vipImage.SceneObject.SetActive(status);
    }

    public void ButtonActionSetOrganisationDisplay()
    {
        Factory?.SetOrganisationDisplay(_node);
        UIManager.Instance?.SelectDisplay(UIManager.UIAction.EnterUserOrganisation, null);
    }

    public Image GetBackgroundImage() => _backgroundImage;

    private static OrganisationFactory? Factory => ApplicationManager.OrganisationFactory;
}
