namespace SocialApp;

/// <summary>Whose profile a profile screen shows.</summary>
public enum ProfileType
{
    My = 0,
    Another = 1,
}
