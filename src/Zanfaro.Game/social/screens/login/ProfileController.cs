using Zanfaro.Cloud.Auth;
using Zanfaro.Engine.Core;

namespace SocialApp;

/// <summary>The signed-in user of this run, whom every other screen asks for the own id and name.</summary>
public sealed class ProfileController : Component
{
    public CloudUser? FireUser;
    public string UserFullName = "";
    public User? SocialUser;
    public bool IsProfileImageLoaded;

    public CloudUser? FIREBASE_USER => FireUser;

    public User? SOCIAL_USER => SocialUser;

    public bool PROFILE_IMAGE_LOADED => IsProfileImageLoaded;

    /// <summary>Hands the own display name to <paramref name="callback"/>, asking the backend the first time.</summary>
    public void GetUserFullName(Action<string> callback)
    {
        if (UserFullName.Length > 0)
        {
            callback(UserFullName);
            return;
        }
        if (FireUser is null || AppManager.FIREBASE_CONTROLLER is not { } firebase)
        {
            callback("");
            return;
        }
        firebase.GetUserFullName(FireUser.UserId, name =>
        {
            UserFullName = name ?? "";
            callback(UserFullName);
        });
    }

    public bool IsMine(string userId) => FireUser is not null && string.Equals(userId, FireUser.UserId, StringComparison.Ordinal);

    public bool IsLogined() => FireUser is not null;

    public void ClearUser()
    {
        FireUser = null;
        IsProfileImageLoaded = false;
        UserFullName = "";
        AppManager.FIREBASE_CONTROLLER?.ClearDeviceToken();
    }
}
