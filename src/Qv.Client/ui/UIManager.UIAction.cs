namespace Qv.Game.UI;

public sealed partial class UIManager
{
    /// <summary>
    /// The display actions. The numbers travel on the wire (a reply's <c>DisplayAction</c>), so they are fixed;
    /// no member has the value 0, which a reply without the key yields.
    /// </summary>
    public enum UIAction
    {
        EnterRegistrationDisplay = 1,
        EnterWelcomeDisplay = 2,
        ConfirmRemoveUnit = 3,
        EnterLoginDisplay = 4,
        EnterRecommendDisplay = 5,
        EnterHangarsDisplay = 6,
        EnterHangarShopDisplay = 7,
        EnterDroneShopDisplay = 8,
        EnterRadarShopDisplay = 9,
        EnterAccountDisplay = 10,
        DoNotChangeDisplay = 11,
        PopupHangarRemove = 12,
        OpenHangarUnitsAvailable = 13,
        EnterUserOrganisation = 15,
        EnterSafeDisplay = 16,
        EnterSendDiamondsPopUp = 17,
        EnterReceiveDiamondsPopUp = 18,
        EnterCodePopup = 19,
        EnterRemoveUnitPopup = 20,
        ExitPopupWindow = 21,
        EnterCashoutCodePopup = 22,
        OpenShopUnitPurchasePopup = 23,
        OpenShopHangarPurchasePopup = 24,
        PasswordRecovery = 25,
    }
}
