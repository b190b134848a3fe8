/*
 * Checks the content of the shipped data, not the loader: ids, deck sizes, the mix of rarities and
 * languages, translations, bots and menus. Everything is read from `ShippedData.Value`, which is
 * loaded once and shared, so these tests only look and must not change it. A failure here usually
 * means a data file was edited in a way the game's rules do not allow.
 */
using Zanfaro.Game.Localization;
using Zanfaro.Game.Match;

namespace Zanfaro.Game.Tests.Data;

public sealed class ShippedDataTests
{
    /// <summary>
    /// English must stay first: the translation test skips the first entry to compare the other
    /// languages with it.
    /// </summary>
    private static readonly string[] LanguageCodes = ["en", "ro", "ru", "zh", "hi", "es", "fr", "ko", "ja", "uk"];

    /// <summary>
    /// These are the shared arrays themselves, not copies, so sorting or editing them in a test
    /// would reach the others.
    /// </summary>
    private readonly MemeCardScriptable[] memes = ShippedData.Value.Memes.Deck.memes;
    private readonly SituationScriptable[] situations = ShippedData.Value.Situations.situations;

    [Fact]
    public void Card_and_situation_ids_are_non_zero_and_unique_across_both_decks()
    {
        // Both decks go into one list because an id may not be used by a card and a situation at
        // once.
        var ids = memes.Select(m => m.id).Concat(situations.Select(s => s.id)).ToList();
        Assert.DoesNotContain(0, ids);
        Assert.Equal(ids.Count, ids.Distinct().Count());
        // Generated 32-bit patterns: some read as negative numbers.
        Assert.Contains(ids, id => id < 0);
    }

    [Fact]
    public void The_decks_are_big_enough_for_a_game()
    {
        Assert.True(memes.Length >= 64, $"{memes.Length} cards");
        Assert.True(situations.Length >= 40, $"{situations.Length} situations");
        Assert.True(ShippedData.Value.Bots.Count >= 12, $"{ShippedData.Value.Bots.Count} bots");
    }

    [Fact]
    public void Every_rarity_is_dealt_and_the_high_ones_are_scarce()
    {
        var counts = memes.GroupBy(m => m.type).ToDictionary(g => g.Key, g => g.Count());
        // Runs before the counts are indexed, so an absent rarity fails with its name instead of a
        // missing key error.
        Assert.All(Enum.GetValues<RarityType>(), rarity => Assert.True(counts.ContainsKey(rarity), $"no {rarity} card"));
        // With 5 cards in the two top rarities, at least 21 common and normal ones are needed, as
        // exactly 20 is not enough.
        Assert.True(counts[RarityType.Common] + counts[RarityType.Normal] > 4 * (counts[RarityType.Legendary] + counts[RarityType.Champion]));
    }

    [Fact]
    public void Most_cards_fit_any_language_and_some_belong_to_one()
    {
        var any = memes.Count(m => m.mainLanguage == MainLanguage.Any);
        // The division drops the remainder: of 65 cards, at least 33 must fit any language.
        Assert.True(any > memes.Length / 2);
        var specific = memes.Where(m => m.mainLanguage != MainLanguage.Any).ToList();
        Assert.True(specific.Select(m => m.mainLanguage).Distinct().Count() >= 5);
        // At least one card must name a second language that is a real one and differs from its
        // main language.
        Assert.Contains(specific, m => m.secondLanguage != MainLanguage.Any && m.secondLanguage != m.mainLanguage);
    }

    [Fact]
    public void Cards_and_situations_point_back_to_their_deck()
    {
        // `Assert.Same` asks for the very deck object; an equal copy would not do.
        Assert.All(memes, m => Assert.Same(ShippedData.Value.Memes.Deck, m.situationsList));
        Assert.All(situations, s => Assert.Same(ShippedData.Value.Situations, s.situationsList));
        Assert.Empty(ShippedData.Value.Memes.Deck.memes1);
    }

    [Fact]
    public void Every_situation_reads_in_all_ten_languages()
    {
        var translations = ShippedData.Value.Translations;
        foreach (var situation in situations)
        {
            foreach (var code in LanguageCodes)
            {
                var text = translations.Text(situation.id, code);
                Assert.False(string.IsNullOrWhiteSpace(text), $"situation {situation.id} has no {code} text");
            }
            // The English text is held in two places, the situation and the translations, and the
            // two must be changed together.
            Assert.Equal(situation.situationText, translations.Text(situation.id, "en"));
            // A translation that is just the English text again was forgotten.
            Assert.All(LanguageCodes.Skip(1), code => Assert.NotEqual(situation.situationText, translations.Text(situation.id, code)));
        }
    }

    [Fact]
    public void Both_categories_have_situations_and_cards()
    {
        Assert.Contains(situations, s => s.situationType == SituationType.Adecvate);
        Assert.Contains(situations, s => s.situationType == SituationType.Adult);
        Assert.Contains(memes, m => m.categoryType == SituationType.Adult);
        Assert.True(memes.Count(m => m.categoryType == SituationType.Adecvate) > memes.Length / 2);
    }

    [Fact]
    public void Bots_are_new_profiles_with_distinct_names()
    {
        var bots = ShippedData.Value.Bots;
        // Equal counts with and without duplicates mean that no two bots share a name.
        Assert.Equal(bots.Count, bots.Select(b => b.User.userName).Distinct().Count());
        Assert.All(bots, b =>
        {
            // Money, diamonds and reviews are fixed for all bots, while rating, rank and verified
            // state may vary.
            Assert.Equal(1500, b.User.money);
            Assert.Equal(10, b.User.diamonds);
            Assert.Equal(0, b.User.usersReviewed);
            Assert.True(b.User.rating > 0);
        });
        Assert.Contains(bots, b => b.User.verifiedState == 1);
        Assert.Contains(bots, b => b.User.verifiedState != 1);
        Assert.True(bots.Select(b => b.RankType).Distinct().Count() >= 4);
        Assert.Equal(bots.Count, bots.Select(b => b.User).Distinct().Count());
    }

    [Fact]
    public void Menus_name_the_opened_menus_and_have_titles_in_every_language()
    {
        var menus = ShippedData.Value.Menus;
        var texts = ShippedData.Value.Texts;
        Assert.Equal("1.0.32", menus.LastVersion);
        // The first argument is the allowed superset, so these five names must exist while further
        // menus are fine.
        Assert.Subset(menus.Menus.Select(m => m.MenuName).ToHashSet(), new HashSet<string> { "MainMenu", "InGameMenu", "GameStartSettings", "SelectLanguage", "LoginMenu" });
        Assert.Equal(InterfaceLanguages.All, menus.Languages);
        foreach (var menu in menus.Menus)
        {
            // A title that reads the same as its own id counts as missing, which catches a lookup
            // that hands the id back.
            foreach (var code in LanguageCodes)
                Assert.NotEqual(menu.TitleTextId, texts.Get(menu.TitleTextId, code));
        }
    }

    [Theory]
    [InlineData("play")]
    [InlineData("collection")]
    [InlineData("settings")]
    [InlineData("language")]
    [InlineData("leaderboard")]
    [InlineData("freeCoins")]
    [InlineData("back")]
    [InlineData("confirm")]
    [InlineData("round")]
    public void Menu_texts_exist_in_all_ten_languages(string id)
    {
        var texts = ShippedData.Value.Texts;
        // The id is checked first, so an unknown text fails once here rather than through a
        // language lookup.
        Assert.True(texts.Has(id));
        foreach (var code in LanguageCodes)
            Assert.False(string.IsNullOrWhiteSpace(texts.Exact(id, code)), $"{id} has no {code} text");
    }
}
