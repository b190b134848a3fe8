/*
 * Checks the parsed interface texts and wraps them in a UiTexts. The language list must match the
 * fixed codes in order, and each text needs a version in all of them with the same placeholders as
 * the English one.
 */
using Zanfaro.Game.Localization;

namespace Zanfaro.Game.Loading;

/// <summary>The content of ui-texts.json: language codes, then text id → code → text.</summary>
public sealed record UiTextsFile
{
    public required string[] Languages { get; init; }
    public required Dictionary<string, Dictionary<string, string>> Texts { get; init; }

    /// <summary>The texts, once every id is checked to have all ten languages.</summary>
    public UiTexts ToTexts()
    {
        const string name = DataFileNames.UiTexts;
        if (InterfaceLanguageCodes.CheckList(Languages) is { } listFault)
            throw new GameDataException(name, listFault);
        foreach (var (id, byLanguage) in Texts)
        {
            if (string.IsNullOrWhiteSpace(id))
                throw new GameDataException(name, "a text has an empty id");
            // Must come before the placeholder step, which indexes the English text directly and
            // would fail with a KeyNotFoundException if it were absent.
            if (InterfaceLanguageCodes.FirstMissing(byLanguage) is { } missing)
                throw new GameDataException(name, $"text \"{id}\" has no \"{missing}\" version");
            var placeholders = UiTexts.PlaceholdersOf(byLanguage[InterfaceLanguageCodes.Fallback]);
            foreach (var (code, text) in byLanguage)
            {
                // SequenceEqual compares order and count too, so the same placeholders returned in
                // another order are refused. English is compared with itself and passes.
                if (!UiTexts.PlaceholdersOf(text).SequenceEqual(placeholders))
                    throw new GameDataException(name, $"text \"{id}\" in \"{code}\" does not have the placeholders of its English version");
            }
        }
        return new UiTexts(Texts);
    }
}
