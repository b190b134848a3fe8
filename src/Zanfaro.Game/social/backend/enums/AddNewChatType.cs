namespace SocialApp;

/// <summary>What the chat members window is opened for.</summary>
public enum AddNewChatType
{
    ADD_NEW_CHAT = 0,
    ADD_NEW_MEMBERS = 1,
    SHOW_CHAT_MEMBERS = 2,
}
