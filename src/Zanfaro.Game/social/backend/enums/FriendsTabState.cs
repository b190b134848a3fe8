namespace SocialApp;

/// <summary>The tabs of the friends screen.</summary>
public enum FriendsTabState
{
    Friend = 0,
    Requested = 1,
    Pending = 2,
    Search = 3,
}
