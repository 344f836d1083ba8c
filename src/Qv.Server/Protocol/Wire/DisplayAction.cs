namespace Qv.Server.Protocol.Wire;

/// <summary>The client's display numbers that the server names in its replies.</summary>
internal enum DisplayAction
{
    EnterRegistrationDisplay = 1,
    EnterWelcomeDisplay = 2,
    EnterLoginDisplay = 4,
    EnterRecommendDisplay = 5,
    EnterHangarsDisplay = 6,
    EnterAccountDisplay = 10,
    DoNotChangeDisplay = 11,
    EnterUserOrganisation = 15,
    EnterSafeDisplay = 16,
    EnterCodePopup = 19,
    ExitPopupWindow = 21,
    EnterCashoutCodePopup = 22,
    PasswordRecovery = 25,
}
