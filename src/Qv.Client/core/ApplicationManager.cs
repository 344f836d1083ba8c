using Qv.Platform;
using Qv.Storage;

namespace Qv.Configuration;

/// <summary>
/// The application core: start-up, the stored login and the save store that every part reaches through it.
/// </summary>
public sealed class ApplicationManager
{
    /// <summary>Name of the login password's entry in the secure credential store.</summary>
    public const string PasswordSecretName = "login-password";

    private static IGameState? _saveManager;

    /// <summary>The save store, created on first use.</summary>
    public static IGameState SaveManager
    {
        get => _saveManager ??= GameStateFactoryManagerQv.InstantiateManager();
        set => _saveManager = value;
    }

    /// <summary>The login settings as read at start-up; <see cref="SaveUserConfiguration"/> does not update it.</summary>
    public static UserConfiguration UserConfiguration { get; set; } = new();

    /// <summary>
    /// Stores the e-mail in the save store and the password in the secure credential store (an empty password
    /// removes the entry), then saves the store.
    /// </summary>
    public static void SaveUserConfiguration(string userEmail, string userPassword)
    {
        SaveManager.SaveKey(UserConfiguration.EmailKey, userEmail ?? string.Empty);
        var credentials = PlatformServices.Credentials;
        if (string.IsNullOrEmpty(userPassword))
        {
            credentials.DeleteSecret(PasswordSecretName);
        }
        else
        {
            credentials.SetSecret(PasswordSecretName, userPassword);
        }

        SaveManager.SaveGame();
    }
}
