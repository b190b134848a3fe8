/*
 * Guards the interface texts and the rules for looking them up. Some tests load the shipped table
 * and check that it is complete and worded as expected. The others build a small table from inline
 * JSON through TextsOf, so the fallback and formatting rules are tested apart from the shipped
 * wording.
 */
using System.Text.Json;
using Zanfaro.Game.Localization;

namespace Zanfaro.Game.Tests.Localization;

public sealed class UiTextsTests
{
    [Fact]
    public void Every_menu_text_is_there_in_all_ten_languages()
    {
        var texts = UiTexts.LoadDefault();
        Assert.NotEmpty(texts.Keys);
        // Exact is asked instead of Get, because Get's English fallback would hide a gap. Gaps are
        // gathered as key/code pairs, so one failing run lists them all.
        var missing = (from key in texts.Keys
                       from language in InterfaceLanguages.All
                       where string.IsNullOrWhiteSpace(texts.Exact(key, language.Code))
                       select key + "/" + language.Code).ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void Texts_the_front_end_shows_are_present()
    {
        var texts = UiTexts.LoadDefault();
        foreach (var key in new[] { "rateTitle", "rateLater", "play", "collection" })
        {
            Assert.True(texts.Has(key), key);
        }
    }

    [Fact]
    public void A_missing_language_falls_back_to_english_and_a_missing_key_to_itself()
    {
        // Romanian is present but empty and Japanese is absent; both give the English text. "bye"
        // has no English, so asking for it in English gives the key.
        const string json = """{"hello": {"en": "Hello", "ro": ""}, "bye": {"fr": "Salut"}}""";
        var texts = TextsOf(json);
        Assert.Equal("Hello", texts.Get("hello", "ro"));
        Assert.Equal("Hello", texts.Get("hello", "ja"));
        Assert.Equal("Salut", texts.Get("bye", "fr"));
        Assert.Equal("bye", texts.Get("bye", "en"));
        Assert.Equal("nothing", texts.Get("nothing", "en"));
    }

    /// <summary>
    /// Compared character for character, so a change to spelling or punctuation in the shipped
    /// table must be made here too.
    /// </summary>
    [Theory]
    [InlineData("notEnoughMoney", "Not enought money! Try to earn :D")]
    [InlineData("newRound", "New round, be the best!")]
    [InlineData("placeWinner", "Congratulations, you are the winner +300 Coins!")]
    [InlineData("placeLoser", "Unfortunately, you are not in the top of the winners -100 Coins!")]
    [InlineData("noInternet", "No internet!, Try to set off airplane mode or activate wifi!")]
    [InlineData("comingSoon", "This option will be available soon. Stay Tuned!")]
    [InlineData("startLoading", "Loading..")]
    [InlineData("signingIn", "Signing In..")]
    [InlineData("signingOut", "Sign Out..")]
    [InlineData("signedOut", "Sign Out...")]
    [InlineData("loadingBoard", "Loading board..")]
    [InlineData("boardNeedsSignIn", "You need to SignIn for Leaderboard acces!")]
    [InlineData("situationWaiting", "Wait ~1week for accepting the last situation.")]
    public void The_games_own_english_texts_stay_as_they_are(string key, string english)
    {
        Assert.Equal(english, UiTexts.LoadDefault().Exact(key, InterfaceLanguages.English.Code));
    }

    [Fact]
    public void A_formatted_text_fills_its_placeholders_in_the_language_and_a_stray_brace_shows_the_text_as_it_stands()
    {
        // The unclosed brace in "bad" is not a valid format string, so Format must hand back the
        // Russian text unchanged instead of throwing.
        const string json = """{"you": {"en": "{0} (You)", "ja": "{0}（あなた）"}, "bad": {"en": "Coins {0", "ru": "Монеты {0"}}""";
        var texts = TextsOf(json);
        Assert.Equal("Guest7abcd（あなた）", texts.Format("you", "ja", "Guest7abcd"));
        Assert.Equal("12345 (You)", texts.Format("you", "ro", 12345));
        Assert.Equal("Монеты {0", texts.Format("bad", "ru", 5));
        // Indexes come back once each and in ascending order, though 1 appears first and twice.
        Assert.Equal([0, 1], UiTexts.PlaceholdersOf("{1} of {0}, {1} left"));
    }

    private static UiTexts TextsOf(string json) =>
        new(JsonSerializer.Deserialize<Dictionary<string, Dictionary<string, string>>>(json)!);
}
