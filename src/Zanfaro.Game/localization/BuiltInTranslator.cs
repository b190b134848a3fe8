using Zanfaro.Game.Loading;

namespace Zanfaro.Game.Localization;

/// <summary>
/// Knows every built-in situation in every interface language (situation-translations.json) and translates between
/// them. A text it does not know (a player's situation) comes back unchanged, without an error, so callers that
/// retry on errors do not retry for ever.
/// </summary>
public sealed class BuiltInTranslator : ITranslator
{
    public const string AutoSource = "auto";

    private readonly Dictionary<int, IReadOnlyDictionary<string, string>> byId;
    private readonly Dictionary<string, List<(string Language, int Id)>> byText;

    public BuiltInTranslator(Dictionary<int, IReadOnlyDictionary<string, string>> situations)
    {
        byId = situations;
        byText = new Dictionary<string, List<(string, int)>>(StringComparer.Ordinal);
        foreach (var (id, languages) in situations)
        {
            foreach (var (language, text) in languages)
            {
                var key = Normalize(text);
                if (!byText.TryGetValue(key, out var list))
                {
                    byText[key] = list = [];
                }
                list.Add((language, id));
            }
        }
    }

    public int Count => byId.Count;

    public static BuiltInTranslator From(SituationTranslations translations) =>
        new(translations.SituationIds.ToDictionary(id => id, translations.TextsOf));

    /// <summary>The shipped translations, read and checked by the data reader (a broken file throws <see cref="GameDataException"/>).</summary>
    public static BuiltInTranslator LoadDefault() => From(GameDataReader.SituationTranslations(DataFileNames.DefaultFolder));

    public Task<TranslationResult> TranslateAsync(string text, string sourceCode, string targetCode, CancellationToken cancellationToken) =>
        Task.FromResult(Translate(text, sourceCode, targetCode));

    public TranslationResult Translate(string text, string sourceCode, string targetCode)
    {
        if (!byText.TryGetValue(Normalize(text), out var matches))
        {
            return TranslationResult.Ok(text);
        }
        var auto = string.Equals(sourceCode, AutoSource, StringComparison.OrdinalIgnoreCase);
        foreach (var (language, id) in matches)
        {
            if (!auto && !string.Equals(language, sourceCode, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }
            if (byId[id].TryGetValue(targetCode, out var translated))
            {
                return TranslationResult.Ok(translated);
            }
        }
        return TranslationResult.Ok(text);
    }

    private static string Normalize(string text) => text.Trim().Normalize();
}
