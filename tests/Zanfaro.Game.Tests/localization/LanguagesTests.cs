/*
 * Covers the path from the list of interface languages to a label on screen. InterfaceLanguages
 * resolves codes and names, LocalizationManager keeps the current choice across restarts, and
 * LocalizedText rewrites the Text beside it when that choice changes. The manager is reached
 * through its static Instance, so a GameWorld must exist before a test uses it.
 */
using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Localization;
using Zanfaro.Game.Tests.Frontend;

namespace Zanfaro.Game.Tests.Localization;

public sealed class LanguagesTests
{
    [Theory]
    [InlineData("English", "en")]
    [InlineData("Romanian", "ro")]
    [InlineData("Russian", "ru")]
    [InlineData("Chinese", "zh")]
    [InlineData("Hindi", "hi")]
    [InlineData("Spanish", "es")]
    [InlineData("French", "fr")]
    [InlineData("Korean", "ko")]
    [InlineData("Japanese", "ja")]
    [InlineData("Ukrainian", "uk")]
    public void Each_language_is_found_by_code_and_by_name(string name, string code)
    {
        Assert.Equal(name, InterfaceLanguages.ByCode(code)?.Name);
        Assert.Equal(code, InterfaceLanguages.ByName(name)?.Code);
        // Find takes a name in any letter case, so "ENGLISH" still leads to en.
        Assert.Equal(code, InterfaceLanguages.Find(name.ToUpperInvariant())?.Code);
    }

    [Fact]
    public void There_are_exactly_the_ten_languages_with_distinct_codes()
    {
        Assert.Equal(10, InterfaceLanguages.All.Count);
        Assert.Equal(10, InterfaceLanguages.All.Select(l => l.Code).Distinct().Count());
        Assert.Null(InterfaceLanguages.Find("de"));
    }

    [Fact]
    public void The_chosen_language_survives_a_restart_and_an_unknown_one_changes_nothing()
    {
        // A using variable cannot be reassigned, so try/finally disposes whichever world the
        // variable holds at the end.
        var game = new GameWorld();
        try
        {
            Assert.Equal("en", LocalizationManager.Instance.CurrentLanguageCode);
            Assert.True(LocalizationManager.Instance.SetLanguage("uk"));
            // A refused language returns false and leaves Ukrainian in force, which the next check
            // and the restart both confirm.
            Assert.False(LocalizationManager.Instance.SetLanguage("Klingon"));
            Assert.Equal("Ukrainian", LocalizationManager.Instance.CurrentLanguageName);

            game = game.Restart();
            Assert.Equal("uk", LocalizationManager.Instance.CurrentLanguageCode);
            Assert.Equal("Ukrainian", LocalizationManager.Instance.CurrentLanguageName);
        }
        finally
        {
            game.Dispose();
        }
    }

    [Fact]
    public void A_localized_label_follows_the_language()
    {
        using var game = new GameWorld();
        var label = new SceneObject("Play");
        var text = label.AddComponent<Text>();
        // The Text is added first, and it shows "Play" as soon as the LocalizedText is attached,
        // without a frame step.
        label.AddComponent(new LocalizedText { textId = "play" });
        Assert.Equal("Play", text.TextValue);

        LocalizationManager.Instance.SetLanguage("fr");
        Assert.Equal("Jouer", text.TextValue);
        // SetLanguage accepts a name as well as a code, and the label changes within the call.
        LocalizationManager.Instance.SetLanguage("Japanese");
        Assert.Equal("プレイ", text.TextValue);
    }
}
