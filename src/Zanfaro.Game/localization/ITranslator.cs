namespace Zanfaro.Game.Localization;

/// <summary>Machine translation of one text between language codes ("auto" as the source lets it detect).</summary>
public interface ITranslator
{
    /// <summary>Never throws for a failed translation; the result carries the error and the original text.</summary>
    Task<TranslationResult> TranslateAsync(string text, string sourceCode, string targetCode, CancellationToken cancellationToken);
}
