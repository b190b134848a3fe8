namespace SocialApp;

/// <summary>What a message carries.</summary>
public enum ContentMessageType
{
    TEXT = 0,
    IMAGE = 1,
}
