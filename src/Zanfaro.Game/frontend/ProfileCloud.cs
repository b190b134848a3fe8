using Zanfaro.Engine.Core;

namespace Zanfaro.Game.Frontend;

/// <summary>Calls into the cloud record when one is registered with the world.</summary>
public static class ProfileCloud
{
    public static void Save() => World.Current.GetService<IProfileCloudRecord>()?.SaveDataButton();

    public static void SetNewUserData(string child, string text) =>
        World.Current.GetService<IProfileCloudRecord>()?.SetNewUserData(child, text);
}
