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
/// <remarks>
/// In a long level (<see cref="LongLevel"/> buttons or more) whose buttons wait for the view to be enabled, a
/// button not enabled yet takes its node, its premium status and whether the member has members below at
/// <see cref="Setup"/>, as the tree and the clock stand then, and whether it can be pressed; its number, colours
/// and mark are shown when it is enabled: a level of 10⁵ members is set up at the cost of its visible buttons'
/// texts and colours.
/// </remarks>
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

    /// <summary>The fewest buttons in a level for which a button not enabled yet shows its setup only when enabled.</summary>
    public const int LongLevel = 64;

    // What the last Setup found, and whether it is still to be shown.
    private bool _premium;
    private bool _hasMembers;
    private bool _shownPending;

    /// <summary>The member's node, as the last <see cref="Setup"/> gave it.</summary>
    public TreeNode<UserData>? Node => _node;

    protected override void Awake() => _buttonEnterUserOrganisation.OnClick.AddListener(ButtonActionSetOrganisationDisplay);

    /// <summary>Fills the button for the member's node, as the tree stands now (thinned in the premium tab).</summary>
    public void Setup(TreeNode<UserData> node)
    {
        _node = node;
        _premium = Factory?.IsPremium(node.Data) ?? false;
        _hasMembers = node.ChildCount > 0;

        // Whether it can be pressed is set at once: the keyboard's focus looks for the pressable buttons ahead.
        _buttonEnterUserOrganisation.Interactable = _hasMembers;
        _shownPending = true;
        if (SceneObject.ActiveInHierarchy || SceneObject.Parent is not { Children.Count: >= LongLevel })
        {
            ShowSetup();
        }
    }

    protected override void OnEnable()
    {
        if (_shownPending)
        {
            ShowSetup();
        }
    }

    private void ShowSetup()
    {
        _shownPending = false;
        _userID.Value = _node!.Data.userId.ToString(CultureInfo.CurrentCulture);
        var color = _hasMembers ? Color32.White : Color32.Black;
        _userID.Color = color;
        _backgroundImage.Tint = _hasMembers ? PressableBackground : PlainBackground;
        SetImagePremium(_premium, color);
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
