using Trivora.Platform;

namespace Trivora.Account;

/// <summary>
/// Signing out, from the sign-in screen's start panel or the profile panel: the account service
/// signs out (an Apple sign-in only forgets its identifier), the address kept under "Email" is
/// removed, and the player profile forgets the player.
/// </summary>
public static class AccountSignOut
{
    public static void Run(PlatformServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        var prefs = services.Preferences;
        if (prefs.HasKey(LoginController.AppleUidKey))
        {
            prefs.DeleteKey(LoginController.AppleUidKey);
        }
        else
        {
            try
            {
                services.Accounts.SignOut();
            }
            catch (Exception e)
            {
                services.Log.Write(LogLevel.Warning, "Sign-out failed: " + e.Message);
            }
        }
        if (prefs.HasKey(LoginController.EmailKey)) prefs.DeleteKey(LoginController.EmailKey);
        PlayerProfile.Instance?.ForgetPlayer();
    }
}
