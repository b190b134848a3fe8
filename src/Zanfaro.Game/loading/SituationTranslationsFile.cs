namespace Zanfaro.Game.Loading;

/// <summary>The content of situation-translations.json: language codes, then situation id → code → text.</summary>
public sealed record SituationTranslationsFile
{
    public required string[] Languages { get; init; }
    public required Dictionary<string, Dictionary<string, string>> Situations { get; init; }
}
