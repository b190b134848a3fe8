namespace Zanfaro.Game.Localization;

/// <summary>A translated text, or an error with the text that was sent.</summary>
public sealed record TranslationResult(string Text, string? Error)
{
    public bool Succeeded => Error is null;

    public static TranslationResult Ok(string text) => new(text, null);

    public static TranslationResult Failed(string originalText, string error) => new(originalText, error);
}
