namespace SocialApp;

/// <summary>What the post menu does.</summary>
public enum FeedPopupAction
{
    NONE = 0,
    DELETE = 1,
}
