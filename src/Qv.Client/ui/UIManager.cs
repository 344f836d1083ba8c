using System.Collections;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Qv.Configuration;
using Qv.Game.Models;
using Qv.Game.Organisation;
using Qv.Logging;
using Qv.Networking;
using Qv.Toolkit;
using Qv.Toolkit.Widgets;
using Qv.Translations;
using Qv.Valut;

namespace Qv.Game.UI;

/// <summary>
/// Decides what the player sees. Every display and popup exists from the start and is only shown and hidden;
/// every change of screen is one <see cref="SelectDisplay"/> with a display action, whether it comes from a
/// server reply or from a control. Displays and popups get their texts once, when the manager is created.
/// </summary>
public sealed partial class UIManager : Component
{
    [SceneRef] public Image ImageBackground = null!;
    [SceneRef] public ServiceMessagePopup ServiceMessagePopup = null!;
    [SceneRef] public Text TransferAmountText = null!;
    [SceneRef("TopDisplay")] private TopDisplay _topDisplay = null!;
    [SceneRef("WelcomeDisplay")] private WelcomeDisplay _canvasWelcome = null!;
    [SceneRef("LoginDisplay")] private LoginDisplay _canvasLogin = null!;
    [SceneRef("RegistrationDisplay")] private RegistrationDisplay _canvasRegistration = null!;
    [SceneRef("RecommendDisplay")] private RecommendDisplay _recommendCanvas = null!;
    [SceneRef("OrganisationDisplay")] private OrganisationDisplay _organizationDisplay = null!;
    [SceneRef("AccountDisplay")] private AccountDisplay _accountCanvas = null!;
    [SceneRef("HangarShopDisplay")] private SceneObject _hangarShopCanvas = null!;
    [SceneRef("UserHangarsDisplay")] private SceneObject _userHangarsCanvas = null!;
    [SceneRef("PasswordRecoveryDisplay")] private PasswordRecoveryDisplay _passwordRecoveryDisplay = null!;
    [SceneRef("HangarUnitRemovePopup")] private HangarUnitRemovePopup _popupHangarUnitRemove = null!;
    [SceneRef("HangarRemovePopup")] private HangarRemovePopup _popupHangarRemove = null!;
    [SceneRef("HangarConfirmRemovePopup")] private HangarConfirmRemovePopup _hangarConfirmRemovePopup = null!;
    [SceneRef("DRShopDisplay")] private DRShopDisplay _droneRadarShopCanvas = null!;
    [SceneRef("ShopUnitPopup")] private ShopUnitPopup _popupShopUnit = null!;
    [SceneRef("ShopHangarPopup")] private ShopHangarPopup _popupShopHangar = null!;
    [SceneRef("ShopHangarUnitsAvailable")] private ShopHangarUnitsAvailable _popupShopHangarUnitsAvailable = null!;
    [SceneRef] public SceneObject UserHangarsLayout = null!;
    [SceneRef] public SceneObject BuyHangarLayout = null!;
    [SceneRef("BottomMenu")] private SceneObject _bottomMenu = null!;
    [SceneRef("BottomMenu")] private BottomMenuComponent _bottomMenuModule = null!;

    private readonly Dictionary<UIAction, SceneObject> _displays = [];
    private readonly Dictionary<Type, PopupComponent> popupContainer = [];
    private SceneObject? _currentDisplay;
    private bool _currentPopupState;
    private PopupComponent? _currentPopup;
    private UIAction currentDisplay;
    [Resolved] private ILoggerFactory _loggers = null!;
    [Resolved] private ReplyStages _stages = null!;
    private IDisposable[] _replyStages = [];
    private ILogger _logger = null!;

    /// <summary>The two languages of the string table; the translator picks one from the system language itself.</summary>
    public enum Language
    {
        EN = 0,
        PL = 1,
    }

    private static UIManager? _instance;

    /// <summary>The one manager; null until it is created and again once it is destroyed.</summary>
    public static UIManager? Instance => _instance;

    /// <summary>The action that made the current display current.</summary>
    public UIAction CurrentDisplayAction => currentDisplay;

    public SceneObject? CurrentDisplay => _currentDisplay;

    public PopupComponent? CurrentPopup => _currentPopup;

    public bool IsPopupOpen => _currentPopupState;

    /// <summary>The registered popups, keyed by their class, in registration order.</summary>
    public IReadOnlyDictionary<Type, PopupComponent> Popups => popupContainer;

    protected override void Awake()
    {
        _logger = _loggers.For<UIManager>();
        if (!SingleInstance.TryClaim(ref _instance, this, _logger))
        {
            return;
        }

        BuildDisplayMap();
        TranslateDisplays();
        RegisterPopups();
        foreach (var (type, popup) in popupContainer)
        {
            popup.SetupTranslation(type.Name);
        }

        RegisterReplyStages();
    }

    protected override void OnDestroy()
    {
        if (SingleInstance.Release(ref _instance, this))
        {
            foreach (var stage in _replyStages)
            {
                stage.Dispose();
            }
        }
    }

    /// <summary>
    /// The manager's parts of every reply: the server's message first, the top bar and the account display from a
    /// session's user record, and at the end the display the reply names.
    /// </summary>
    private void RegisterReplyStages() => _replyStages =
    [
        _stages.RegisterMessages(message => ServiceMessagePopup.Setup(message)),
        _stages.Register(ReplyStage.TopBar, reply => _topDisplay.Setup(reply.UserData!)),
        _stages.Register(ReplyStage.Account, reply => _accountCanvas.Setup(reply.UserData!)),
        _stages.RegisterPasswordTaken(_accountCanvas.ForgetTypedPasswords),
        _stages.Register(ReplyStage.Display, reply => SelectDisplay(reply.DisplayAction, null)),
    ];

    /// <summary>Switches the screen for one display action; <paramref name="unit"/> is the card's record where the action needs one.</summary>
    public void SelectDisplay(UIAction action, Unit? unit)
    {
        if (action == UIAction.DoNotChangeDisplay)
        {
            return;
        }

        foreach (var display in _displays.Values)
        {
            display.SetActive(false);
        }

        foreach (var popup in popupContainer.Values)
        {
            popup.SceneObject.SetActive(false);
        }

        switch (action)
        {
            case UIAction.EnterRegistrationDisplay:
            case UIAction.EnterLoginDisplay:
            case UIAction.EnterRecommendDisplay:
            case UIAction.PasswordRecovery:
                SetMainDisplay(action);
                break;
            case UIAction.EnterWelcomeDisplay:
                _topDisplay.SceneObject.SetActive(false);
                SetMainDisplay(action);
                ActivateBottomMenu(false);
                break;
            case UIAction.EnterHangarsDisplay:
                _topDisplay.SceneObject.SetActive(true);
                ClosePopup(_currentPopup);
                ActivateBottomMenu(true);
                SetMainDisplay(action);
                _bottomMenuModule.SetActiveButton(BottomMenuComponent.BottomButtons.Storage);
                break;
            case UIAction.EnterHangarShopDisplay:
                // The replies' hangar offers wait for the shop to be shown.
                ApplicationManager.ModuleFactory?.MakeWaitingHangarShopModules();
                _topDisplay.SceneObject.SetActive(true);
                StartRoutine(RefreshRect(_hangarShopCanvas.Rect, false));
                SetMainDisplay(action);
                ActivateBottomMenu(true);
                break;
            case UIAction.EnterUserOrganisation:
                _topDisplay.SceneObject.SetActive(true);
                ClosePopup(_currentPopup);
                SetMainDisplay(action);
                _bottomMenuModule.SetActiveButton(BottomMenuComponent.BottomButtons.Organisation);
                break;
            case UIAction.EnterDroneShopDisplay:
                StartRoutine(RefreshRect(_droneRadarShopCanvas.Rect, false));
                SetMainDisplay(action);
                break;
            case UIAction.EnterRadarShopDisplay:
                SetMainDisplay(action);
                break;
            case UIAction.OpenHangarUnitsAvailable when unit is not null:
                _popupShopHangarUnitsAvailable.Setup(unit);
                StartRoutine(RefreshRect(_popupShopHangarUnitsAvailable.GetImageContent().Rect, false));
                OpenPopup(_popupShopHangarUnitsAvailable);
                break;
            case UIAction.OpenShopUnitPurchasePopup when unit is not null:
                OpenPopup(_popupShopUnit);
                _popupShopUnit.Setup(unit);
                break;
            case UIAction.OpenShopHangarPurchasePopup when unit is not null:
                OpenPopup(_popupShopHangar);
                _popupShopHangar.Setup(unit);
                break;
            case UIAction.EnterAccountDisplay:
                _topDisplay.SceneObject.SetActive(false);
                ClosePopup(_currentPopup);
                SetMainDisplay(action);
                _bottomMenuModule.SetActiveButton(BottomMenuComponent.BottomButtons.Account);
                break;
            case UIAction.ExitPopupWindow:
                ClosePopup(_currentPopup);
                if (IsValutDisplayCurrent)
                {
                    ShowValutButtons();
                }

                break;
            case UIAction.EnterSafeDisplay:
                EnterSafeDisplay(action);
                break;
            case UIAction.EnterSendDiamondsPopUp:
                OpenValutPopup(_popupValutCodeGenerate);
                break;
            case UIAction.EnterReceiveDiamondsPopUp:
                OpenValutPopup(_popupValutCodeConfirm);
                break;
            case UIAction.EnterCodePopup:
                OpenValutPopup(_popupValutCodeShow);
                break;
            case UIAction.EnterCashoutCodePopup:
                OpenValutPopup(_popupValutCodeCashout);
                break;
            case UIAction.ConfirmRemoveUnit when unit is not null:
                _hangarConfirmRemovePopup.Setup(unit);
                OpenUnitPopup(_hangarConfirmRemovePopup, action);
                break;
            case UIAction.PopupHangarRemove when unit is not null:
                _popupHangarRemove.Setup(unit);
                OpenUnitPopup(_popupHangarRemove, action);
                break;
            case UIAction.EnterRemoveUnitPopup when unit is not null:
                // Set up before it opens: a unit whose life is already over leaves the popup open until the next tick closes it.
                _popupHangarUnitRemove.Setup(unit);
                OpenUnitPopup(_popupHangarUnitRemove, action);
                break;
            default:
                // Any other number, 0 included, names no action: every popup stays hidden and the current display
                // is shown again. So do the actions that need a card's unit (3, 12, 13, 20, 23, 24) without one, as
                // when a reply names them, since a reply carries no unit to set their popups up with, and the
                // actions of displays that this scene does not hold.
                break;
        }

        _currentDisplay?.SetActive(true);
    }

    /// <summary>Makes the display of the action current; <see cref="SelectDisplay"/> shows it at its end.</summary>
    public void SetMainDisplay(UIAction action)
    {
        currentDisplay = action;
        _currentDisplay = GetDisplay(action);
    }

    /// <summary>The display object of an action, or null when the scene holds none for it.</summary>
    public SceneObject? FindDisplay(UIAction action) => _displays.GetValueOrDefault(action);

    /// <summary>The display object of an action; an action without a display is an error.</summary>
    public SceneObject GetDisplay(UIAction action) =>
        _displays.TryGetValue(action, out var display)
            ? display
            : throw new ArgumentException($"[UIManager] No display belongs to the action {action}.", nameof(action));

    public TopDisplay GetTopDisplay() => _topDisplay;

    public AccountDisplay GetAccountDisplay() => _accountCanvas;

    public void OpenPopup(PopupComponent popup)
    {
        _currentPopupState = true;
        popup.SceneObject.SetActive(true);
        _currentPopup = popup;
    }

    public void ClosePopup(PopupComponent? popup)
    {
        _currentPopupState = false;
        popup?.SceneObject.SetActive(false);
    }

    public void ActivateBottomMenu(bool isActive) => _bottomMenu.SetActive(isActive);

    /// <summary>Adds a popup to the registry under its class; the popups are registered in their fixed order.</summary>
    internal void RegisterPopup(PopupComponent popup) => popupContainer[popup.GetType()] = popup;

    /// <summary>The registered popup of the class, or null when the scene holds none.</summary>
    public T? GetPopup<T>() where T : PopupComponent => popupContainer.TryGetValue(typeof(T), out var popup) ? (T)popup : null;

    /// <summary>Shows the amount of the open transfer code as "(amount TransferAmount)".</summary>
    public void SetTransferAmountText(float amount) =>
        TransferAmountText.Value = string.Format(CultureInfo.CurrentCulture, "({0} {1})", amount.ToString("G7", CultureInfo.CurrentCulture), StringTranslator.GetString("TransferAmount"));

    /// <summary>The handler of the popups' close buttons.</summary>
    public void ButtonFunctionClosePopupWindow() => SelectDisplay(UIAction.ExitPopupWindow, null);

    /// <summary>
    /// Two frames on, hides and shows the rectangle's object so its content is laid out anew. Run it on the
    /// manager, so that it keeps running while the rectangle's own object is hidden.
    /// </summary>
    public IEnumerator RefreshRect(RectTransform rect, bool activeSelf)
    {
        yield return null;
        yield return null;
        // An object hidden meanwhile stays hidden: showing it again would reopen a popup closed in those two
        // frames, and it is laid out anew whenever it is shown.
        var target = rect.Owner;
        if (target.IsDestroyed || !target.ActiveSelf)
        {
            yield break;
        }

        target.SetActive(false);
        target.SetActive(true);
    }

    public void RefreshUIElement(RectTransform rect, bool activeSelf) => StartRoutine(RefreshRect(rect, false));

    // A popup over the hangars display, for the card's unit.
    private void OpenUnitPopup(PopupComponent popup, UIAction action)
    {
        OpenPopup(popup);
        SetMainDisplay(action);
    }

    // The fixed order of the registry.
    private void RegisterPopups()
    {
        RegisterPopup(_hangarConfirmRemovePopup);
        RegisterPopup(_popupHangarUnitRemove);
        RegisterPopup(_popupHangarRemove);
        RegisterPopup(_popupShopUnit);
        RegisterPopup(_popupShopHangar);
        RegisterPopup(_popupValutCodeGenerate);
        RegisterPopup(_popupValutCodeConfirm);
        RegisterPopup(_popupValutCodeShow);
        RegisterPopup(_popupValutCodeCashout);
        RegisterPopup(_popupValutButtons);
        RegisterPopup(_popupShopHangarUnitsAvailable);
        RegisterPopup(_popupValutTransactionConfirmed);
    }

    private void BuildDisplayMap()
    {
        _displays[UIAction.EnterRegistrationDisplay] = _canvasRegistration.SceneObject;
        _displays[UIAction.EnterWelcomeDisplay] = _canvasWelcome.SceneObject;
        _displays[UIAction.ConfirmRemoveUnit] = _userHangarsCanvas;
        _displays[UIAction.EnterLoginDisplay] = _canvasLogin.SceneObject;
        _displays[UIAction.EnterRecommendDisplay] = _recommendCanvas.SceneObject;
        _displays[UIAction.EnterHangarsDisplay] = _userHangarsCanvas;
        _displays[UIAction.EnterHangarShopDisplay] = _hangarShopCanvas;
        _displays[UIAction.EnterUserOrganisation] = _organizationDisplay.SceneObject;
        _displays[UIAction.EnterDroneShopDisplay] = _droneRadarShopCanvas.SceneObject;
        _displays[UIAction.EnterRadarShopDisplay] = _droneRadarShopCanvas.SceneObject;
        _displays[UIAction.EnterAccountDisplay] = _accountCanvas.SceneObject;
        _displays[UIAction.PopupHangarRemove] = _userHangarsCanvas;
        _displays[UIAction.EnterSafeDisplay] = _valutDisplay.SceneObject;
        _displays[UIAction.EnterSendDiamondsPopUp] = _valutDisplay.SceneObject;
        _displays[UIAction.EnterReceiveDiamondsPopUp] = _valutDisplay.SceneObject;
        _displays[UIAction.EnterCodePopup] = _valutDisplay.SceneObject;
        _displays[UIAction.EnterRemoveUnitPopup] = _userHangarsCanvas;
        _displays[UIAction.ExitPopupWindow] = _valutDisplay.SceneObject;
        _displays[UIAction.EnterCashoutCodePopup] = _valutDisplay.SceneObject;
        _displays[UIAction.PasswordRecovery] = _passwordRecoveryDisplay.SceneObject;
    }

    private void TranslateDisplays()
    {
        _canvasWelcome.SetupTranslation(nameof(WelcomeDisplay));
        _canvasLogin.SetupTranslation(nameof(LoginDisplay));
        _canvasRegistration.SetupTranslation(nameof(RegistrationDisplay));
        _recommendCanvas.SetupTranslation(nameof(RecommendDisplay));
        _organizationDisplay.SetupTranslation(nameof(OrganisationDisplay));
        _droneRadarShopCanvas.SetupTranslation(nameof(DRShopDisplay));
        _valutDisplay.SetupTranslation(nameof(ValutDisplay));
        _accountCanvas.SetupTranslation(nameof(AccountDisplay));
        _passwordRecoveryDisplay.SetupTranslation(nameof(PasswordRecoveryDisplay));
    }
}
