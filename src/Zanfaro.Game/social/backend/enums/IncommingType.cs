namespace SocialApp;

/// <summary>Which side of a call this device is.</summary>
public enum IncommingType
{
    CALLER = 0,
    ANSWERS = 1,
}
