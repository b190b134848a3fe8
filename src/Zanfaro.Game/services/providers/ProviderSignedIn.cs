using Zanfaro.Cloud.Auth;
using Zanfaro.Engine.Core;
using Zanfaro.Game.Common;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Localization;
using Zanfaro.Game.Match;
using Zanfaro.Game.Services.CloudRecord;
using Zanfaro.Game.Services.Startup;

namespace Zanfaro.Game.Services.Providers;

/// <summary>What every provider sign-in does once the backend has answered with the user, in order.</summary>
internal static class ProviderSignedIn
{
    /// <param name="loggedKind">The sign-in kind kept in "LOGGED" (<see cref="Utils.Facebook"/> or <see cref="Utils.Google"/>).</param>
    /// <param name="pictureAddress">Written as the record's picture and shown; null or empty writes and shows nothing.</param>
    public static void Complete(CloudUser user, int loggedKind, string? pictureAddress)
    {
        var startup = FirebaseDependencyCheck.Instance;
        var records = FirebaseManager.Instance;
        var profile = UserDataManager.Instance;
        // a guest who signs in keeps their progress when the provider account has no record yet
        var guest = startup.user is { IsAnonymous: true } ? profile.userData : null;
        var name = user.DisplayName ?? "";
        var email = user.Email ?? "";

        startup.user = user;
        records.UpdateUsernameDatabaseVal(name);
        records.UpdateEmailDatabaseVal(email);
        profile.SetProfileData(guest is null ? new CustomUser { userName = name, userEmail = email } : CarriedOver(guest, name, email), false);
        if (!string.IsNullOrEmpty(pictureAddress))
        {
            records.UpdateProfileImage(pictureAddress);
            startup.LoadProfilePicture(pictureAddress);
        }
        if (guest is null)
        {
            records.LoadData();
        }
        else
        {
            records.LoadDataKeepingLocalWhenNew();
        }
        GamePrefs.SetInt(Utils.LOGGED, loggedKind);
        GamePrefs.Store.Save();
        if (MainUiUtils.HasInstance)
        {
            MainUiUtils.Instance.ShowFullScreenInfo(false, "", 0);
            MainUiUtils.Instance.ShowMiniNotification(true, LocalizationManager.Instance.Text("providerSignedIn"), 5);
        }
        startup.menuStates?.SignedInState(SignMenuState.Success);
    }

    /// <summary>Ends a sign-in that did not happen: the buttons can be pressed again.</summary>
    public static void Failed(string? notice)
    {
        if (MainUiUtils.HasInstance)
        {
            MainUiUtils.Instance.ShowFullScreenInfo(false, "", 0);
            if (notice is not null)
            {
                MainUiUtils.Instance.ShowMiniNotification(true, notice, 5);
            }
        }
        if (FirebaseDependencyCheck.HasInstance)
        {
            FirebaseDependencyCheck.Instance.menuStates?.SignedInState(SignMenuState.Error);
        }
    }

    public static void Signing(string textId, float seconds)
    {
        if (MainUiUtils.HasInstance)
        {
            MainUiUtils.Instance.ShowFullScreenInfo(true, LocalizationManager.Instance.Text(textId), seconds);
        }
        if (FirebaseDependencyCheck.HasInstance)
        {
            FirebaseDependencyCheck.Instance.menuStates?.SignedInState(SignMenuState.Signing);
        }
    }

    private static CustomUser CarriedOver(CustomUser guest, string name, string email) => new()
    {
        profileImage = guest.profileImage,
        userName = string.IsNullOrEmpty(name) || name == "0" ? guest.userName : name,
        userEmail = string.IsNullOrEmpty(email) ? guest.userEmail : email,
        rating = guest.rating,
        gamesPlayed = guest.gamesPlayed,
        money = guest.money,
        diamonds = guest.diamonds,
        verifiedState = guest.verifiedState,
    };
}
