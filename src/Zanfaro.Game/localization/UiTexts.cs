using System.Globalization;
using System.Text.RegularExpressions;
using Zanfaro.Game.Loading;

namespace Zanfaro.Game.Localization;

/// <summary>The menus' texts by key and language code, read from ui-texts.json.</summary>
public sealed partial class UiTexts
{
    private readonly Dictionary<string, Dictionary<string, string>> texts;

    public UiTexts(Dictionary<string, Dictionary<string, string>> texts)
    {
        this.texts = texts;
    }

    public IReadOnlyCollection<string> Keys => texts.Keys;

    /// <summary>The shipped texts, read and checked by the data reader (a broken file throws <see cref="GameDataException"/>).</summary>
    public static UiTexts LoadDefault() => GameDataReader.UiTexts(DataFileNames.DefaultFolder);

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

    /// <summary>The text in the language with its placeholders ({0}, {1} …) filled; numbers are written without grouping.</summary>
    public string Format(string key, string languageCode, params object?[] values)
    {
        var text = Get(key, languageCode);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, values);
        }
        catch (FormatException)
        {
            // a stray brace: the text as it stands rather than no notice at all
            return text;
        }
    }

    /// <summary>The placeholder numbers a text uses, in order, without repeats ("{1} of {0}" gives 0, 1).</summary>
    public static IReadOnlyList<int> PlaceholdersOf(string text) =>
        Placeholder().Matches(text).Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).Distinct().Order().ToArray();

    /// <summary>The text in exactly that language, if it has one.</summary>
    public string? Exact(string key, string languageCode) =>
        texts.TryGetValue(key, out var byLanguage) && byLanguage.TryGetValue(languageCode, out var t) ? t : null;

    [GeneratedRegex(@"\{(\d+)\}")]
    private static partial Regex Placeholder();
}
