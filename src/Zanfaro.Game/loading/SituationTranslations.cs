using System.Globalization;

namespace Zanfaro.Game.Loading;

/// <summary>The built-in situations' texts in every interface language, keyed by situation id and language code.</summary>
public sealed class SituationTranslations
{
    private readonly IReadOnlyDictionary<int, IReadOnlyDictionary<string, string>> texts;

    public SituationTranslations(IReadOnlyDictionary<int, IReadOnlyDictionary<string, string>> texts)
    {
        this.texts = texts;
    }

    public IEnumerable<int> SituationIds => texts.Keys;

    /// <summary>Every text of a known situation, by language code.</summary>
    public IReadOnlyDictionary<string, string> TextsOf(int situationId) => texts[situationId];

    /// <summary>The situation's text in the language, else in English, else null for an unknown situation.</summary>
    public string? Text(int situationId, string languageCode)
    {
        if (!texts.TryGetValue(situationId, out var byLanguage))
            return null;
        if (byLanguage.TryGetValue(languageCode, out var text))
            return text;
        return byLanguage.GetValueOrDefault(InterfaceLanguageCodes.Fallback);
    }

    public static SituationTranslations FromFile(SituationTranslationsFile file)
    {
        const string name = DataFileNames.SituationTranslations;
        if (InterfaceLanguageCodes.CheckList(file.Languages) is { } listFault)
            throw new GameDataException(name, listFault);

        var texts = new Dictionary<int, IReadOnlyDictionary<string, string>>();
        foreach (var (key, byLanguage) in file.Situations)
        {
            if (!int.TryParse(key, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id) || id == 0)
                throw new GameDataException(name, $"situations key \"{key}\" is not a non-zero situation id");
            if (InterfaceLanguageCodes.FirstMissing(byLanguage) is { } missing)
                throw new GameDataException(name, $"situation {key} has no \"{missing}\" text");
            var unknown = byLanguage.Keys.FirstOrDefault(code => !InterfaceLanguageCodes.All.Contains(code));
            if (unknown is not null)
                throw new GameDataException(name, $"situation {key} has a text for the unknown language \"{unknown}\"");
            if (!texts.TryAdd(id, byLanguage))
                throw new GameDataException(name, $"situation {id} is listed twice");
        }
        return new SituationTranslations(texts);
    }

    /// <summary>Every situation of the deck has a full set of texts and no text belongs to an unknown situation.</summary>
    public void CheckCovers(IEnumerable<int> situationIds)
    {
        const string name = DataFileNames.SituationTranslations;
        var ids = situationIds.ToHashSet();
        var missing = ids.FirstOrDefault(id => !texts.ContainsKey(id));
        if (missing != 0)
            throw new GameDataException(name, $"situation {missing} of {DataFileNames.Situations} has no translations");
        var stray = texts.Keys.FirstOrDefault(id => !ids.Contains(id));
        if (stray != 0)
            throw new GameDataException(name, $"situation {stray} is not in {DataFileNames.Situations}");
    }
}
