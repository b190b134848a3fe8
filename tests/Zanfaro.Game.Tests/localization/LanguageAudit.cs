using System.Text.RegularExpressions;
using Zanfaro.Game.Localization;

namespace Zanfaro.Game.Tests.Localization;

/// <summary>
/// Decides whether a shown text belongs to the interface language: once every text of that language in the table
/// (the fixed parts of formatted ones included) and every allowed word (names, data in that language) is taken
/// out of it, no letter may be left. What is left then is digits, signs and emoji.
/// </summary>
public sealed partial class LanguageAudit
{
    private readonly string languageCode;
    private readonly List<string> pieces;
    private readonly List<(string Key, Regex English, string Translation)> english;

    public LanguageAudit(UiTexts texts, string languageCode, IEnumerable<string> allowed)
    {
        this.languageCode = languageCode;
        var own = new List<string>(allowed.Where(a => a.Length > 0));
        english = [];
        foreach (var key in texts.Keys)
        {
            var translation = texts.Exact(key, languageCode) ?? "";
            own.AddRange(Placeholder().Split(translation).Select(p => p.Trim()).Where(p => p.Length > 0));
            var inEnglish = texts.Exact(key, InterfaceLanguages.English.Code) ?? "";
            if (translation.Length > 0 && translation != inEnglish)
            {
                var pattern = string.Join("(.+)", Placeholder().Split(inEnglish).Select(Regex.Escape));
                english.Add((key, new Regex("^" + pattern + "$"), translation));
            }
        }
        pieces = own.Distinct(StringComparer.Ordinal).OrderByDescending(p => p.Length).ToList();
    }

    /// <summary>Why the text does not belong to the language, or null when it does.</summary>
    public string? Fault(string shown)
    {
        var rest = shown;
        foreach (var piece in pieces)
        {
            rest = rest.Replace(piece, " ", StringComparison.Ordinal);
        }
        if (!rest.Any(char.IsLetter))
        {
            return null;
        }
        foreach (var (key, inEnglish, translation) in english)
        {
            if (inEnglish.IsMatch(shown))
            {
                return $"still English (\"{key}\"; in {languageCode}: \"{translation}\")";
            }
        }
        return $"not a text of the table in {languageCode} (left over: \"{rest.Trim()}\")";
    }

    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex Placeholder();
}
