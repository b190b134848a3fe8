namespace SocialApp;

/// <summary>Whether a call carries video.</summary>
public enum CallType
{
    VIDEO = 0,
    AUDIO = 1,
}
