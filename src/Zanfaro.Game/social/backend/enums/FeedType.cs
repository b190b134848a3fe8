namespace SocialApp;

/// <summary>The kind of a post, and the storage folder of its file.</summary>
public enum FeedType
{
    Text = 0,
    Image = 1,
    Video = 2,
}
