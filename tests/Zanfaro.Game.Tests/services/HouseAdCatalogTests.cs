/*
 * Holds the house ad catalogue against the real game scene and the translations. One test starts
 * the scene and looks up the menu behind each ad, then waits until the scene's own provider has
 * drawn the artwork. The two theories take their cases from AdTextIds and check each text in the
 * interface languages, first for a translation and then for its placeholder.
 */
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Localization;
using Zanfaro.Game.Scenes;
using Zanfaro.Game.Services.Advertising.House;
using Zanfaro.Game.Tests.Scenes;

namespace Zanfaro.Game.Tests.Services;

/// <summary>What the house ads promote and say: features the game scene has, in every interface language.</summary>
public sealed class HouseAdCatalogTests
{
    /// <summary>
    /// Loaded once and shared by the theory cases, which just read from it.
    /// </summary>
    private static readonly UiTexts Texts = UiTexts.LoadDefault();

    public static TheoryData<string> AdTextIds()
    {
        var data = new TheoryData<string>();
        // Ads may share a text, so Distinct keeps the same id from becoming two identical cases.
        foreach (var id in HouseAdCatalog.All.SelectMany(c => c.TextIds).Concat(HouseAdTexts.Shared).Distinct())
        {
            data.Add(id);
        }
        return data;
    }

    [Fact]
    public async Task Every_ad_promotes_a_menu_the_shipped_game_scene_builds_for_real_and_the_scene_draws_every_ad()
    {
        await using var server = await SceneServer.StartAsync();
        using var run = new SceneRun(server, firstStart: false);
        run.Host.Step(1);

        foreach (var creative in HouseAdCatalog.All)
        {
            var menu = run.Menus.FindMenu(creative.MenuName);
            // The pattern also fails for a missing menu or a null object, so the dereference in
            // the text lookup below is reached with a live object.
            Assert.True(menu?.obj is { IsDestroyed: false }, $"The ad \"{creative.Id}\" promotes {creative.MenuName}, which the scene lacks.");
            Assert.True(GameScreens.IsBuilt(creative.MenuName), $"{creative.MenuName} is only a placeholder.");
            // Menus may be closed at this point, so inactive children are searched too; otherwise
            // a placeholder text could go unnoticed.
            var texts = menu!.obj!.GetComponentsInChildren<Engine.UI.Text>(includeInactive: true).Select(t => t.TextValue);
            Assert.DoesNotContain("This option will be available soon. Stay Tuned!", texts);
        }
        // No two ads may promote the same menu.
        Assert.Equal(HouseAdCatalog.All.Count, HouseAdCatalog.All.Select(c => c.MenuName).Distinct().Count());

        var house = run.World.FindObjectsOfType<HouseAdProvider>(includeInactive: true).Single();
        run.RunUntil(() => house.Artwork is not null, "drawing the house ads");
        Assert.Equal(HouseAdCatalog.All, house.Artwork!.Creatives);
    }

    [Theory]
    [MemberData(nameof(AdTextIds))]
    public void Every_ad_text_reads_in_every_interface_language_and_none_is_left_in_english(string textId)
    {
        var english = Texts.Exact(textId, InterfaceLanguages.English.Code);
        Assert.False(string.IsNullOrWhiteSpace(english), $"\"{textId}\" has no English text.");
        foreach (var language in InterfaceLanguages.All.Where(l => l != InterfaceLanguages.English))
        {
            var text = Texts.Exact(textId, language.Code);
            Assert.False(string.IsNullOrWhiteSpace(text), $"\"{textId}\" has no {language.Name} text.");
            // Text equal to the English one counts as untranslated, so a word that is the same in
            // both languages fails here too.
            Assert.NotEqual(english, text);
        }
    }

    [Theory]
    [MemberData(nameof(AdTextIds))]
    public void A_counting_text_has_one_place_for_the_seconds_in_every_language_and_the_others_none(string textId)
    {
        var counts = HouseAdTexts.Counting.Contains(textId);
        foreach (var language in InterfaceLanguages.All)
        {
            var text = Texts.Get(textId, language.Code);
            // Splitting yields one piece more than there are placeholders: "Close in {0}" gives
            // two pieces, hence 1.
            Assert.Equal(counts ? 1 : 0, text.Split("{0}").Length - 1);
            Assert.DoesNotContain("{1}", text);
            if (counts)
            {
                Assert.Contains("3", string.Format(System.Globalization.CultureInfo.InvariantCulture, text, 3));
            }
        }
    }
}
