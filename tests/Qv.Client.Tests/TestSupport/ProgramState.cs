using Qv.Configuration;
using Qv.Game;
using Qv.Networking;
using Qv.Notifications;
using Qv.Translations;
using Qv.Valut;

namespace Qv.Client.Tests.TestSupport;

/// <summary>
/// What the game keeps once per program by design (the session state, the push token, the shared request, the
/// Google sign-in, the string table and its language), emptied so that each test's scene starts as the program
/// does. Everything else comes from the scene's own services.
/// </summary>
internal static class ProgramState
{
    public static void Reset()
    {
        DiamondManager.UserData = null;
        DiamondManager.Organisation = null;
        DiamondManager.GameData = null;
        DiamondManager.CurrentNode = null;
        DiamondManager.PreviousNode = null;
        DiamondManager.Instance.CurrentShopHangarIDSelected = 0;
        ApplicationManager.UserConfiguration = new UserConfiguration();
        NotificationManager.FirebaseToken = null;
        RequestResolver.Request.DisposePackage();
        GPGSAuthentication.Reset();
        StringTranslator.Reset();
        ValutDisplay.InputCode = null;
    }
}
