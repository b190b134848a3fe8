using Zanfaro.Game.Localization;

namespace Zanfaro.Game.Tests.Match;

/// <summary>A translator the test controls: answers at once with a marked text, or fails as told.</summary>
public sealed class ScriptedTranslator : ITranslator
{
    public List<(string Text, string From, string To)> Requests { get; } = [];

    /// <summary>Requests that fail before the translator answers again.</summary>
    public int FailuresToCome { get; set; }

    public Task<TranslationResult> TranslateAsync(string text, string sourceCode, string targetCode, CancellationToken cancellationToken)
    {
        Requests.Add((text, sourceCode, targetCode));
        if (FailuresToCome > 0)
        {
            FailuresToCome--;
            return Task.FromResult(TranslationResult.Failed(text, "service unavailable"));
        }
        return Task.FromResult(TranslationResult.Ok("[" + targetCode + "] " + text));
    }
}
