/*
 * Drives single menus of the built game scene by clicks and checks what the player sees next to
 * what the game stores. The tests share no state: each starts its own server and scene, lets the
 * start-up run, opens a menu and then compares labels, marks, preferences or the menu stack. Some
 * menus are opened directly through the menu manager, others through the buttons that lead to
 * them, which also covers that way in. Tests that need the banner or the player's profile wait for
 * the dependency check first; the rest only step past the opening moments.
 */
using Zanfaro.Engine.Testing;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Localization;
using Zanfaro.Game.Match;
using Zanfaro.Game.Scenes;
using Zanfaro.Game.Scenes.Kit;
using Zanfaro.Game.Services.Startup;

namespace Zanfaro.Game.Tests.Scenes;

public sealed class GameSceneControlsTests
{
    [Theory]
    [InlineData(MenuNames.MainMenu)]
    [InlineData(MenuNames.GameStartSettings)]
    [InlineData(MenuNames.InGameMenu)]
    public async Task The_controls_of_the_menus_with_the_banner_stay_clear_of_its_strip(string menuName)
    {
        await using var server = await SceneServer.StartAsync();
        using var run = new SceneRun(server, firstStart: false);
        run.RunUntil(() => FirebaseDependencyCheck.Instance.IsInitialized, "the start-up");
        run.Host.Step(1.5f);
        if (menuName == MenuNames.InGameMenu)
        {
            // The in-game menu is reached by starting a real match, and the wait for the local
            // turn makes sure the hand's cards are there to be measured.
            run.Click(MenuNames.MainMenu + "/Play");
            run.StepUntil(() => LevelManager.Instance!.yourCardsView!.myTurn, 20, "the local turn");
        }
        else
        {
            run.Menus.OpenMenuByName(menuName, true);
            run.Host.StepFrame();
        }

        Assert.True(run.Host.Find("HouseAds/Banner").ActiveSelf);
        // Canvas Y grows downwards, so the banner's strip starts at this height and a control
        // clears it when its lowest corner is at or above the line. Touching it exactly is
        // allowed.
        var limit = Theme.CanvasHeight - Theme.BannerHeight;
        var layer = run.Find(menuName);
        // Hand cards are found by their tag, so they are measured even where they carry no
        // Selectable. Inactive objects are left out because they cover nothing.
        var controls = layer.SelfAndDescendants()
            .Where(o => o.ActiveInHierarchy && (o.GetComponent<Selectable>() is not null || TableTag.Has(o, TableTag.MyCards)))
            .ToList();
        // Without this the loop would pass on an empty list, for instance if the menu had not
        // opened.
        Assert.NotEmpty(controls);
        foreach (var control in controls)
        {
            var bottom = control.Transform.GetWorldCorners().Max(c => c.Y);
            Assert.True(bottom <= limit, $"{control.Path} reaches down to {bottom}");
        }
    }

    [Fact]
    public async Task Choosing_a_language_relabels_the_menus_marks_it_and_keeps_it()
    {
        await using var server = await SceneServer.StartAsync();
        using var run = new SceneRun(server, firstStart: false);
        run.Host.Step(1.5f);
        run.Menus.OpenMenuByName(MenuNames.SelectLanguage, true);
        run.Host.StepFrame();

        run.Click(MenuNames.SelectLanguage + "/Languages/ru");

        var texts = LocalizationManager.Instance.Texts;
        Assert.Equal("ru", LocalizationManager.Instance.CurrentLanguageCode);
        // The stored code is what keeps the choice for a later session; the current code alone
        // would be lost with the run.
        Assert.Equal("ru", run.Prefs.GetString(LocalizationManager.LanguagePrefsKey));
        Assert.True(run.Find(MenuNames.SelectLanguage + "/Languages/ru/Chosen").ActiveSelf);
        Assert.False(run.Find(MenuNames.SelectLanguage + "/Languages/en/Chosen").ActiveSelf);
        Assert.Equal(texts.Get("selectLanguage", "ru"), run.TextOf(MenuNames.SelectLanguage + "/Header/Title/Title"));
        // menus closed meanwhile show the new language when they open
        run.Click(MenuNames.SelectLanguage + "/Header/Back");
        Assert.Equal([MenuNames.MainMenu], run.MenuStack);
        // The label is a symbol, two spaces and the translated text, so the expected string has to
        // repeat that prefix exactly.
        Assert.Equal("▶  " + texts.Get("play", "ru"), run.TextOf(MenuNames.MainMenu + "/Play/Face/Label"));
        Assert.Equal("🃏  " + texts.Get("collection", "ru"), run.TextOf(MenuNames.MainMenu + "/Tiles/Collection/Face/Label"));
    }

    /// <summary>
    /// The clicked option's name is what gets stored, while the match uses the enum: "All" is
    /// stored as text but stands for SituationType.None.
    /// </summary>
    [Theory]
    [InlineData(0, "All", SituationType.None)]
    [InlineData(1, "Adecvate", SituationType.Adecvate)]
    [InlineData(2, "Adult", SituationType.Adult)]
    public async Task A_category_option_sets_the_match_category_stores_it_and_moves_the_mark(int option, string category, SituationType type)
    {
        await using var server = await SceneServer.StartAsync();
        using var run = new SceneRun(server, firstStart: false);
        run.Host.Step(1.5f);
        run.Menus.OpenMenuByName(MenuNames.GameStartSettings, true);
        run.Host.StepFrame();
        // start from another category, so that every case changes something
        run.Click(MenuNames.GameStartSettings + "/Card/" + (option == 2 ? "All" : "Adult"));

        run.Click(MenuNames.GameStartSettings + "/Card/" + category);

        Assert.Equal(category, run.Prefs.GetString(PrefsKeys.SituationsType));
        Assert.Equal(type, LevelManager.Instance!.mainSituationType);
        // Reads the marks in option order and compares them as one array, so a second mark left on
        // fails too. Option 1 expects false, true, false.
        var marks = new[] { "All", "Adecvate", "Adult" }
            .Select(c => run.Find(MenuNames.GameStartSettings + "/Card/" + c + "/Chosen").ActiveSelf)
            .ToArray();
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == option).ToArray(), marks);
    }

    [Theory]
    [InlineData("privacyPolicy", "https://zanfaro.example/privacy")]
    [InlineData("terms", "https://zanfaro.example/terms")]
    [InlineData("support", "mailto:support@zanfaro.example?subject=")]
    public async Task Settings_rows_open_their_pages(string row, string opened)
    {
        await using var server = await SceneServer.StartAsync();
        using var run = new SceneRun(server, firstStart: false);
        run.Host.Step(1.5f);
        run.Click(MenuNames.MainMenu + "/TopBar/Settings");
        // Settings replaces the main menu on the stack, unlike the free coins offer, which is
        // stacked on top of it.
        Assert.Equal([SceneControls.SettingsMenu], run.MenuStack);

        run.Click(SceneControls.SettingsMenu + "/List/" + row);

        // Single fails if the click opened no page or more than one. Only the start is compared,
        // since the support address goes on after "subject=".
        Assert.StartsWith(opened, Assert.Single(run.Urls.Opened));
    }

    [Fact]
    public async Task The_free_coins_offer_pays_coins_and_two_diamonds_after_the_video_and_closes()
    {
        await using var server = await SceneServer.StartAsync();
        using var run = new SceneRun(server, firstStart: false);
        run.RunUntil(() => FirebaseDependencyCheck.Instance.IsInitialized, "the start-up");
        run.Host.Step(1.5f);
        var profile = UserDataManager.Instance.userData;
        // The amounts are taken as plain numbers before the click, so later changes to the profile
        // do not move the baseline.
        var (coins, diamonds) = (profile.money, profile.diamonds);

        run.Click(MenuNames.MainMenu + "/Tiles/FreeCoins");
        Assert.Equal([MenuNames.MainMenu, SceneControls.FreeCoinsMenu], run.MenuStack);
        run.Click(SceneControls.FreeCoinsMenu + "/Card/Offer300");

        // the first ad requests of an installation pay at once
        Assert.Equal(coins + 300, UserDataManager.Instance.userData.money);
        Assert.Equal(diamonds + 2, UserDataManager.Instance.userData.diamonds);
        Assert.Equal([MenuNames.MainMenu], run.MenuStack);
        Assert.Equal((coins + 300).ToString(), run.TextOf(MenuNames.MainMenu + "/TopBar/Coins/Amount"));
    }

    [Fact]
    public async Task The_collection_shows_the_start_cards_then_the_whole_deck_and_back()
    {
        await using var server = await SceneServer.StartAsync();
        using var run = new SceneRun(server, firstStart: false);
        run.Host.Step(1.5f);
        // Found while the menu is still closed and kept for the whole test; its children are
        // counted afresh after each tab change.
        var content = run.Find(SceneControls.CollectionMenu + "/Gallery/Viewport/Content");
        // The deck's size comes from the game's own card list, so adding cards to the data does
        // not break the test.
        var deck = LevelManager.Instance!.yourCardsView!.memesList!.memes.Length;

        run.Click(MenuNames.MainMenu + "/Tiles/Collection");
        run.Host.StepFrame();
        Assert.Equal("4", run.TextOf(SceneControls.CollectionMenu + "/Counter/MyMemes"));
        Assert.Equal(deck.ToString(), run.TextOf(SceneControls.CollectionMenu + "/Counter/AllMemes"));
        Assert.Equal(4, content.Children.Count);

        run.Click(SceneControls.CollectionMenu + "/Tabs/ShowAllMemes");
        // The full deck gets up to 10 seconds to appear, whereas the player's four cards must be
        // back directly after the click below.
        run.StepUntil(() => content.Children.Count == deck, 10, "the whole deck in the gallery");
        Assert.True(run.Find(SceneControls.CollectionMenu + "/Tabs/ShowAllMemes/Chosen").ActiveSelf);
        Assert.False(run.Find(SceneControls.CollectionMenu + "/Tabs/ShowMyMemes/Chosen").ActiveSelf);

        run.Click(SceneControls.CollectionMenu + "/Tabs/ShowMyMemes");
        Assert.Equal(4, content.Children.Count);
        Assert.True(run.Find(SceneControls.CollectionMenu + "/Tabs/ShowMyMemes/Chosen").ActiveSelf);
    }
}
