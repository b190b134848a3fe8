namespace SocialApp;

/// <summary>One post, stored at <c>AllPosts/&lt;postId&gt;</c>.</summary>
public sealed class Feed
{
    public string BodyTXT = "";

    /// <summary>Download address of the picture, or of a video's preview picture.</summary>
    public string ImageURL = "";

    /// <summary>Download address of the converted video, written by the server once the conversion is done.</summary>
    public string VideoURL = "";

    /// <summary>Base name of the video file, without extension.</summary>
    public string VideoFileName = "";

    public int MediaWidth;

    public int MeidaHeight;

    /// <summary>Creation date and time in the device's local time, formatted with <see cref="AppSettings.SystemDateFormat"/>.</summary>
    public string DateCreated = "";

    public FeedType Type;

    /// <summary>The post id, set before the record is written.</summary>
    public string Key = "";

    public string OwnerID = "";

    /// <summary>The wall the post was placed on (the author's own for an own post).</summary>
    public string ToUserID = "";
}
