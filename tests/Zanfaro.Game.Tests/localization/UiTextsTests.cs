using System.Text;
using Zanfaro.Game.Localization;

namespace Zanfaro.Game.Tests.Localization;

public sealed class UiTextsTests
{
    [Fact]
    public void Every_menu_text_is_there_in_all_ten_languages()
    {
        var texts = UiTexts.LoadDefault();
        Assert.NotEmpty(texts.Keys);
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
        const string json = """{"texts": {"hello": {"en": "Hello", "ro": ""}, "bye": {"fr": "Salut"}}}""";
        var texts = UiTexts.Parse(new MemoryStream(Encoding.UTF8.GetBytes(json)));
        Assert.Equal("Hello", texts.Get("hello", "ro"));
        Assert.Equal("Hello", texts.Get("hello", "ja"));
        Assert.Equal("Salut", texts.Get("bye", "fr"));
        Assert.Equal("bye", texts.Get("bye", "en"));
        Assert.Equal("nothing", texts.Get("nothing", "en"));
    }
}
