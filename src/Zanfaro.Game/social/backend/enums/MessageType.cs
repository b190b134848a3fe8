namespace SocialApp;

/// <summary>The kind of a chat, or post comments.</summary>
public enum MessageType
{
    Messanging = 0,
    Comments = 1,
    Group = 2,
}
