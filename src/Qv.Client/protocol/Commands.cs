namespace Qv.Networking;

/// <summary>
/// The server commands. The exchange sends a command by its name ("request-" + name), so the names are part of
/// the protocol and must not change; the numbers are kept as the server knows them.
/// </summary>
public enum Commands
{
    RegisterNewAccount = 0,
    AuthenticateWithAnEmailAndPassword = 1,
    UpdateRecommendedUserID = 2,
    GetUserData = 3,
    CreateStructure = 4,
    CollectDiamonds = 5,
    GetUserOrganisation = 6,
    UpdatePassword = 8,
    GenerateSafeCode = 9,
    ConfirmSafeCode = 10,
    BuyAutoMining = 11,
    RemoveUnit = 12,
    LoginUsingGoogleAccount = 13,
    RecoverPassword = 14,
}
