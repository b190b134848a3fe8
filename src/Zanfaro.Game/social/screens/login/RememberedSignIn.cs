using Zanfaro.Engine.Core;
using Zanfaro.Engine.Storage;

namespace SocialApp;

/// <summary>
/// The remembered e-mail sign-in: the address in the preferences, the password in the credential store (the key
/// ring, or a file only its owner reads), never in the preferences. A password an older build left in the
/// preferences is moved to the credential store the first time it is read.
/// </summary>
public static class RememberedSignIn
{
    public static bool TryRead(World world, out string email, out string password)
    {
        email = "";
        password = "";
        if (world.GetService<PreferencesStore>() is not { } prefs)
        {
            return false;
        }
        email = prefs.GetString(AppSettings.LoginSaveKey);
        if (email.Length == 0)
        {
            return false;
        }
        var secrets = world.GetService<ICredentialStore>();
        if (prefs.HasKey(AppSettings.PasswordSaveKey))
        {
            password = prefs.GetString(AppSettings.PasswordSaveKey);
            prefs.DeleteKey(AppSettings.PasswordSaveKey);
            secrets?.Save(AppSettings.PasswordSaveKey, password);
            prefs.Save();
            return true;
        }
        return secrets is not null && secrets.TryLoad(AppSettings.PasswordSaveKey, out password);
    }

    public static void Remember(World world, string email, string password)
    {
        if (world.GetService<PreferencesStore>() is not { } prefs)
        {
            return;
        }
        prefs.SetString(AppSettings.LoginSaveKey, email);
        world.GetService<ICredentialStore>()?.Save(AppSettings.PasswordSaveKey, password);
        prefs.Save();
    }

    public static void Forget(World world)
    {
        if (world.GetService<PreferencesStore>() is { } prefs)
        {
            prefs.DeleteKey(AppSettings.LoginSaveKey);
            prefs.DeleteKey(AppSettings.PasswordSaveKey);
            prefs.Save();
        }
        world.GetService<ICredentialStore>()?.Delete(AppSettings.PasswordSaveKey);
    }
}
