namespace SocialApp;

/// <summary>What a pooled list asks of the loader behind it when the user nears one of its ends.</summary>
public interface IScrollDataLoader
{
    /// <summary>Loads the next page further down (<paramref name="forward"/>) or the previous one back up.</summary>
    void AutoLoadContent(bool forward);
}
