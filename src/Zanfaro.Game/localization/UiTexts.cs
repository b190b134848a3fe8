using System.Text.Json;

namespace Zanfaro.Game.Localization;

/// <summary>The menus' texts by key and language code, read from ui-texts.json.</summary>
public sealed class UiTexts
{
    public const string FileName = "ui-texts.json";

    private readonly Dictionary<string, Dictionary<string, string>> texts;

    public UiTexts(Dictionary<string, Dictionary<string, string>> texts)
    {
        this.texts = texts;
    }

    public IReadOnlyCollection<string> Keys => texts.Keys;

    public static UiTexts Load(string path)
    {
        using var stream = File.OpenRead(path);
        return Parse(stream);
    }

    public static UiTexts LoadDefault() => Load(GameDataFiles.PathOf(FileName));

    public static UiTexts Parse(Stream json)
    {
        var file = JsonSerializer.Deserialize<UiTextsFile>(json, JsonOptions);
        return new UiTexts(file?.texts ?? []);
    }

    public bool Has(string key) => texts.ContainsKey(key);

    /// <summary>The text in the language, else in English, else the key itself.</summary>
    public string Get(string key, string languageCode)
    {
        if (!texts.TryGetValue(key, out var byLanguage))
        {
            return key;
        }
        if (byLanguage.TryGetValue(languageCode, out var text) && text.Length > 0)
        {
            return text;
        }
        return byLanguage.TryGetValue(InterfaceLanguages.English.Code, out var english) ? english : key;
    }

    /// <summary>The text in exactly that language, if it has one.</summary>
    public string? Exact(string key, string languageCode) =>
        texts.TryGetValue(key, out var byLanguage) && byLanguage.TryGetValue(languageCode, out var t) ? t : null;

    private static readonly JsonSerializerOptions JsonOptions = new() { PropertyNameCaseInsensitive = true };

    private sealed record UiTextsFile(Dictionary<string, Dictionary<string, string>>? texts);
}
