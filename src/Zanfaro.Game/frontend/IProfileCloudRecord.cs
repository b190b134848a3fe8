namespace Zanfaro.Game.Frontend;

/// <summary>
/// The cloud copy of the local profile as the front end sees it. The cloud record component registers itself as a
/// world service under this interface; until one is registered, saves and single writes do nothing.
/// </summary>
public interface IProfileCloudRecord
{
    /// <summary>Writes the local profile to the cloud; does nothing while nobody is signed in.</summary>
    void SaveDataButton();

    /// <summary>Sets one child of the signed-in player's record to a text.</summary>
    void SetNewUserData(string child, string text);
}
