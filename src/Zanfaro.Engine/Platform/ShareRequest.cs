namespace Zanfaro.Engine.Platform;

/// <summary>What to share: a subject, a text, an optional link and an optional file (a screenshot).</summary>
public sealed record ShareRequest(string Subject, string Text, string? Link = null, string? FilePath = null)
{
    /// <summary>The text and the link as one message.</summary>
    public string Message => string.IsNullOrEmpty(Link) ? Text : $"{Text} {Link}".Trim();
}
