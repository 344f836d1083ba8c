using System.Globalization;
using Korvo.game.core;
using Microsoft.Extensions.Logging;
using Qv.Game.Models;
using Qv.Game.UI;
using Qv.Logging;
using Qv.Networking;
using Qv.Toolkit;

namespace Qv.Game.Organisation;

/// <summary>
/// Owns the organisation tree, rebuilds it after every reply and fills the organisation display for one node: one
/// member button per member directly below it, in the current tab's container, and the back button above.
/// Buttons are kept by member number and reused across redraws and tabs.
/// </summary>
/// <remarks>
/// A rebuild makes new nodes, so the node being viewed is looked up again in the new tree by its member's number
/// (the first node of that number, as parents are found). When that member is gone, is no longer below the player,
/// is no longer premium in the premium tab, or the session belongs to another player than before, the view falls
/// back to the player's own level.
/// </remarks>
public sealed class OrganisationFactory : ModuleFactory
{
    public const string ModulePath = "modules/Organisation";
    public const string ModuleName = "UserOrganisationModule";

    private readonly Dictionary<int, OrganisationButtonComponent> _organisationModules = [];
    private readonly HashSet<int> _shown = [];
    private readonly List<int> _gone = [];
    private readonly HashSet<int> _setUp = [];

    // The level whose buttons are still being set up, and the next of its members.
    private TreeNode<UserData>? _pendingNode;
    private SceneObject? _pendingLayout;
    private int _pendingChild;
    private long _pendingFrame;
    private readonly OrganisationMembership _membership;
    [Resolved] private ILoggerFactory _loggers = null!;
    [Resolved] private ReplyStages _stages = null!;
    private IDisposable? _replyStage;
    private ILogger _logger = null!;
    private OrganisationDisplay? _organisationDisplay;

    // The clock beside the factory on the root object, looked up once: the tree asks it for every member.
    private CountdownManager? _clock;

    // The player whose organisation the view last drew; another player's session starts at their own level.
    private int? _viewedPlayerId;

    public OrganisationFactory()
    {
        _membership = new OrganisationMembership(ServerTime, static () => DiamondManager.UserData);
        Tree = new Tree<UserData>(_membership);
    }

    /// <summary>The organisation tree, kept for the whole run.</summary>
    public Tree<UserData> Tree { get; set; }

    /// <summary>True while the premium tab is selected.</summary>
    public bool PremiumMode { get; set; }

    /// <summary>How many member buttons a frame makes at most; the rest of a level follows in the next frames.</summary>
    public int MemberButtonsMadePerFrame { get; set; } = 500;

    /// <summary>How many member buttons a frame sets up at most, made or kept.</summary>
    public int MemberButtonsSetUpPerFrame { get; set; } = 5000;

    /// <summary>Whether buttons of the level shown are still to be set up.</summary>
    public bool HasPendingMembers => _pendingNode is not null;

    /// <summary>The countdown clock's server time, against which premium is judged.</summary>
    public DateTime ServerTime() =>
        (_clock ??= GetComponent<CountdownManager>())?.ServerDateTime ?? DiamondManager.UserData?.timeNow ?? DateTime.MinValue;

    /// <summary>True when the member is premium at the server time now; never for the player.</summary>
    public bool IsPremium(UserData member) => _membership.IsPremium(member);

    // Every reply with a session rebuilds the tree and redraws the view, once the vault is done.
    protected override void Awake()
    {
        _logger = _loggers.For<OrganisationFactory>();
        _replyStage = _stages.Register(ReplyStage.Organisation, _ => RebuildAndShow());
    }

    protected override void OnDestroy() => _replyStage?.Dispose();

    /// <summary>
    /// Hands the tree a new list of nodes: one for each member of the session's organisation, in the server's
    /// order, then the player's own. Without a player or an organisation list the tree stays as it was.
    /// </summary>
    public void InitialiseFactory() => BuildTree();

    /// <summary>
    /// <see cref="InitialiseFactory"/> and then <see cref="SetOrganisationDisplay()"/>, as each reply asks. The
    /// full view draws the full tree, which it builds again from the same nodes first (it may have been thinned);
    /// right after a build nothing can have thinned it, so the tree just built is drawn as it stands.
    /// </summary>
    public void RebuildAndShow()
    {
        var built = BuildTree();
        SetOrganisationDisplay(ViewedNode(), treeIsFull: built);
    }

    private bool BuildTree()
    {
        if (DiamondManager.UserData is not { } player || DiamondManager.Organisation is not { } organisation)
        {
            _logger.Error("[OrganisationFactory] There is no player or no organisation list; the organisation stays as it was.");
            return false;
        }

        var nodes = new List<TreeNode<UserData>>(organisation.Count + 1);
        foreach (var member in organisation)
        {
            nodes.Add(new TreeNode<UserData>(member));
        }

        nodes.Add(new TreeNode<UserData>(player));
        Tree.InitialiseTreeNodes(nodes);
        return true;
    }

    /// <summary>Redraws the view at the member being viewed, in the tree as it now stands.</summary>
    public void SetOrganisationDisplay() => SetOrganisationDisplay(ViewedNode(), treeIsFull: false);

    /// <summary>Fills the display for <paramref name="node"/>: its members in the current tab, the size, the level and the back button.</summary>
    public void SetOrganisationDisplay(TreeNode<UserData>? node) => SetOrganisationDisplay(node, treeIsFull: false);

    // The member being viewed, looked up in the tree as it now stands, or the player.
    private TreeNode<UserData>? ViewedNode()
    {
        var player = PlayerNode();
        var viewed = DiamondManager.CurrentNode;
        return viewed is not null && DiamondManager.UserData?.userId == _viewedPlayerId
            ? StillViewable(viewed.Data.userId) ?? player
            : player;
    }

    // With treeIsFull, the tree has just been built from the nodes and nothing has touched it since, which is
    // exactly what building it again from the same nodes would give.
    private void SetOrganisationDisplay(TreeNode<UserData>? node, bool treeIsFull)
    {
        // A new tree's root is a placeholder without a member: it stands for the player too.
        if (node?.Data is null)
        {
            node = PlayerNode();
        }

        if (node is null)
        {
            _logger.Error("[OrganisationFactory] The organisation holds no node of the player; nothing is shown.");
            return;
        }

        DiamondManager.CurrentNode = node;
        _viewedPlayerId = DiamondManager.UserData?.userId;
        int size;
        if (PremiumMode)
        {
            Tree.FilterPremiumNodes();
            size = Tree.CountPremium;
        }
        else
        {
            if (!treeIsFull)
            {
                Tree.InitialiseTreeNodes(Tree.Nodes);
            }

            size = Tree.CountAll;
        }

        var display = Display;
        display?.SetSizeText(size.ToString(CultureInfo.CurrentCulture));
        display?.SetLevelText(node.GetHeight().ToString(CultureInfo.CurrentCulture));
        if (display is not null)
        {
            ShowMembers(node, GetCurrentLayout());
            display.ShowEmptyLevel(node.ChildCount == 0);
        }

        var isPlayer = node.Data.userId == DiamondManager.UserData?.userId;
        DiamondManager.PreviousNode = isPlayer ? node : node.Parent;
        display?.PreviousLevelButton.SceneObject.SetActive(!isPlayer);
    }

    /// <summary>The premium tab's container while the premium tab is selected, else the full view's.</summary>
    public SceneObject GetCurrentLayout()
    {
        var display = Display ?? throw new InvalidOperationException("[OrganisationFactory] The scene holds no organisation display.");
        return PremiumMode ? display.GetLayoutPremium() : display.GetLayoutNormal();
    }

    /// <summary>The first node of the player, or null before the first reply.</summary>
    public TreeNode<UserData>? PlayerNode()
    {
        if (DiamondManager.UserData is not { } player)
        {
            return null;
        }

        foreach (var node in Tree.Nodes)
        {
            if (node.Data.userId == player.userId)
            {
                return node;
            }
        }

        return null;
    }

    private OrganisationDisplay? Display =>
        _organisationDisplay ??= UIManager.Instance?.GetDisplay(UIManager.UIAction.EnterUserOrganisation).GetComponent<OrganisationDisplay>();

    private void ShowMembers(TreeNode<UserData> node, SceneObject layout)
    {
        // The members the level lists: the buttons of all others go at once.
        _shown.Clear();
        for (var i = 0; i < node.ChildCount; i++)
        {
            _shown.Add(node.ChildAt(i).Data.userId);
        }

        _gone.Clear();
        foreach (var id in _organisationModules.Keys)
        {
            if (!_shown.Contains(id))
            {
                _gone.Add(id);
            }
        }

        foreach (var id in _gone)
        {
            _organisationModules[id].SceneObject.Destroy();
            _organisationModules.Remove(id);
        }

        _pendingNode = node;
        _pendingLayout = layout;
        _pendingChild = 0;
        _pendingFrame = SceneObject.Scene?.FrameCount ?? 0;
        _setUp.Clear();
        ContinueMembers();
    }

    /// <summary>
    /// Sets up the level's buttons in the members' order, making the missing ones, up to a frame's share: a level
    /// of 10⁵ members is finished over the next frames instead of holding one, its top first.
    /// </summary>
    private void ContinueMembers()
    {
        if (_pendingNode is not { } node || _pendingLayout is not { } layout)
        {
            return;
        }

        var made = 0;
        var setUp = 0;
        while (_pendingChild < node.ChildCount && made < MemberButtonsMadePerFrame && setUp < MemberButtonsSetUpPerFrame)
        {
            var child = node.ChildAt(_pendingChild++);
            var id = child.Data.userId;
            if (!_setUp.Add(id))
            {
                // A number listed twice below one node keeps one button, set up for its first node.
                continue;
            }

            if (_organisationModules.TryGetValue(id, out var button))
            {
                if (!ReferenceEquals(button.SceneObject.Parent, layout))
                {
                    button.SceneObject.SetParent(layout);
                }
            }
            else
            {
                button = InstantiateModule(ModulePath, ModuleName, layout).GetComponent<OrganisationButtonComponent>()
                    ?? throw new InvalidOperationException("[OrganisationFactory] The member button template carries no OrganisationButtonComponent.");
                _organisationModules[id] = button;
                made++;
            }

            button.Setup(child);
            setUp++;
        }

        if (_pendingChild >= node.ChildCount)
        {
            _pendingNode = null;
            _pendingLayout = null;
            _setUp.Clear();
        }
    }

    // The frame that began the level has done its share.
    protected override void Update()
    {
        if (Scene.FrameCount != _pendingFrame)
        {
            ContinueMembers();
        }
    }

    /// <summary>
    /// The first node of the member in the freshly built tree, while the member can still be viewed: below the
    /// player in the full tree, and premium when the premium tab is selected. The player's own node always can.
    /// </summary>
    private TreeNode<UserData>? StillViewable(int userId)
    {
        var root = Tree.Root;
        var node = Tree.Nodes.Find(candidate => candidate.Data.userId == userId);
        if (node is null || ReferenceEquals(node, root))
        {
            return node;
        }

        if (PremiumMode && !_membership.IsPremium(node.Data))
        {
            return null;
        }

        var seen = new HashSet<TreeNode<UserData>>(ReferenceEqualityComparer.Instance);
        for (var above = node.Parent; above is not null && seen.Add(above); above = above.Parent)
        {
            if (ReferenceEquals(above, root))
            {
                return node;
            }
        }

        return null;
    }
}
