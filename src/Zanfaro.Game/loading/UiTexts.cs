namespace Zanfaro.Game.Loading;

/// <summary>The menus' own texts in every interface language, keyed by a stable text id.</summary>
public sealed class UiTexts
{
    private readonly IReadOnlyDictionary<string, Dictionary<string, string>> texts;

    private UiTexts(IReadOnlyDictionary<string, Dictionary<string, string>> texts)
    {
        this.texts = texts;
    }

    public IEnumerable<string> Ids => texts.Keys;

    public bool Has(string id) => texts.ContainsKey(id);

    /// <summary>The text in the language, else in English; the id itself when the text is unknown, so a gap shows.</summary>
    public string Get(string id, string languageCode)
    {
        if (!texts.TryGetValue(id, out var byLanguage))
            return id;
        return byLanguage.TryGetValue(languageCode, out var text) ? text : byLanguage[InterfaceLanguageCodes.Fallback];
    }

    public static UiTexts FromFile(UiTextsFile file)
    {
        const string name = GameDataFiles.UiTexts;
        if (InterfaceLanguageCodes.CheckList(file.Languages) is { } listFault)
            throw new GameDataException(name, listFault);
        foreach (var (id, byLanguage) in file.Texts)
        {
            if (string.IsNullOrWhiteSpace(id))
                throw new GameDataException(name, "a text has an empty id");
            if (InterfaceLanguageCodes.FirstMissing(byLanguage) is { } missing)
                throw new GameDataException(name, $"text \"{id}\" has no \"{missing}\" version");
        }
        return new UiTexts(file.Texts);
    }
}
