namespace Zanfaro.Game.Loading;

/// <summary>The content of ui-texts.json: language codes, then text id → code → text.</summary>
public sealed record UiTextsFile
{
    public required string[] Languages { get; init; }
    public required Dictionary<string, Dictionary<string, string>> Texts { get; init; }
}
