namespace SocialApp;

/// <summary>The picture of a message: where it is and its size in pixels.</summary>
public sealed class MediaMessageDetaill
{
    public string ContentURL = "";

    public int ContentWidth;

    public int ContentHeight;
}
