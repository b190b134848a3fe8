/*
 * Checks the built-in translator against the JSON file of situation translations in the default
 * data folder. FileSituations reads that file on its own, as situation id to language code to
 * text, so the expected values do not come from the translator under test. The translator works by
 * looking up known texts, and the tests cover a hit, an unknown text and a source language that
 * does not fit.
 */
using System.Text.Json;
using Zanfaro.Game.Loading;
using Zanfaro.Game.Localization;

namespace Zanfaro.Game.Tests.Localization;

public sealed class BuiltInTranslatorTests
{
    /// <summary>
    /// Loaded once and shared by the tests, which only read from it.
    /// </summary>
    private static readonly BuiltInTranslator Translator = BuiltInTranslator.LoadDefault();

    private static Dictionary<string, Dictionary<string, string>> FileSituations()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(DataFileNames.DefaultFolder, DataFileNames.SituationTranslations)));
        // The strings are copied into dictionaries because the document is disposed on return and
        // its elements cannot be read after that.
        return doc.RootElement.GetProperty("situations").EnumerateObject().ToDictionary(
            s => s.Name,
            s => s.Value.EnumerateObject().ToDictionary(l => l.Name, l => l.Value.GetString()!));
    }

    public static TheoryData<string> Codes() => new(InterfaceLanguages.All.Select(l => l.Code));

    [Fact]
    public void Every_built_in_situation_is_known_in_every_language()
    {
        var situations = FileSituations();
        Assert.Equal(situations.Count, Translator.Count);
        using var deck = JsonDocument.Parse(File.ReadAllText(Path.Combine(DataFileNames.DefaultFolder, DataFileNames.Situations)));
        // Ids are numbers in the deck file but property names in the translations file, so they
        // are turned into culture-independent text before comparing.
        var deckIds = deck.RootElement.GetProperty("situations").EnumerateArray()
            .Select(s => s.GetProperty("id").GetInt64().ToString(System.Globalization.CultureInfo.InvariantCulture)).ToHashSet();
        // The first argument is the superset: each deck id needs a translation, while translations
        // without a deck entry are allowed.
        Assert.Subset(situations.Keys.ToHashSet(), deckIds);
        Assert.All(situations.Values, s => Assert.All(InterfaceLanguages.All, l => Assert.False(string.IsNullOrWhiteSpace(s.GetValueOrDefault(l.Code)))));
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void Each_situation_translates_from_auto_and_from_its_own_language_into_the_target(string target)
    {
        foreach (var languages in FileSituations().Values)
        {
            foreach (var (source, text) in languages)
            {
                var fromAuto = Translator.Translate(text, "auto", target);
                // The added spaces show that the lookup ignores blanks around the text.
                var fromSource = Translator.Translate("  " + text + " ", source, target);
                Assert.True(fromAuto.Succeeded);
                Assert.Equal(languages[target], fromAuto.Text);
                Assert.Equal(languages[target], fromSource.Text);
            }
        }
    }

    [Fact]
    public void A_text_it_does_not_know_comes_back_unchanged_without_an_error()
    {
        var result = Translator.Translate("When a player wrote this one", "auto", "ja");
        // Succeeded stays true for an unknown text, so a caller can tell that nothing was
        // translated only by comparing the texts.
        Assert.True(result.Succeeded);
        Assert.Equal("When a player wrote this one", result.Text);
    }

    [Fact]
    public void A_wrong_source_language_does_not_match()
    {
        var (_, languages) = FileSituations().First();
        // With "ru" given, only the Russian texts are searched; the English one is not found there
        // and comes back as it was, not in French.
        var result = Translator.Translate(languages["en"], "ru", "fr");
        Assert.Equal(languages["en"], result.Text);
    }
}
