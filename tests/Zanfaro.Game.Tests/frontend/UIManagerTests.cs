/*
 * Tests the menu manager: which menus open at start, how opening one affects the others and the ad
 * banner, and what start-up does for the review prompt and the version line. It also covers the
 * rewarded coins and the way to the feed scene. A test sets preferences and creates the ads
 * manager first, then builds a menu scene and adds the manager, which applies its start-up rules
 * as it is added. Tests about later starts restart the world, which keeps the stored preferences.
 */
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Platform;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Services.Advertising;

namespace Zanfaro.Game.Tests.Frontend;

public sealed class UIManagerTests : IDisposable
{
    private GameWorld game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void First_start_stacks_four_menus_with_login_on_top_and_no_banner_then_later_starts_open_the_main_menu()
    {
        game.AdsManager();
        var scene = new MenuScene();
        // Opened beforehand to show that start-up closes menus left open; it must be missing from
        // the stack below.
        scene.Menu("CollectionMenu").Show(true);
        scene.AddManager();

        // The stack is listed from bottom to top, so login covers the other three, and login is a
        // menu without a banner.
        Assert.Equal([MenuNames.SelectLanguage, MenuNames.GameStartSettings, MenuNames.MainMenu, MenuNames.LoginMenu], scene.Stack);
        Assert.False(game.Ads.BannerVisible);
        Assert.True(scene.StartInfo.ActiveSelf);

        UIManager.Instance.SetTutorialPassed(1);
        Assert.False(scene.StartInfo.ActiveSelf);
        game = game.Restart();
        game.AdsManager();
        var next = new MenuScene();
        // The new scene begins in the opposite state, so the checks below pass only if the manager
        // itself corrects it from the stored data.
        next.StartInfo.SetActive(true);
        next.Menu(MenuNames.LoginMenu).Show(true);
        next.AddManager();
        Assert.Equal([MenuNames.MainMenu], next.OpenMenus);
        Assert.True(game.Ads.BannerVisible);
        Assert.False(next.StartInfo.ActiveSelf);
    }

    /// <summary>
    /// Three menus show the banner. Others hide it, and so does a name that matches no menu.
    /// </summary>
    [Theory]
    [InlineData(MenuNames.MainMenu, true)]
    [InlineData(MenuNames.InGameMenu, true)]
    [InlineData(MenuNames.GameStartSettings, true)]
    [InlineData(MenuNames.LoginMenu, false)]
    [InlineData(MenuNames.SelectLanguage, false)]
    [InlineData("CollectionMenu", false)]
    [InlineData("NoSuchMenu", false)]
    public void Opening_by_name_closes_the_others_and_applies_the_banner_rule(string name, bool banner)
    {
        // Marks the first start as done, so the manager opens the main menu and not the four-menu
        // stack.
        game.Prefs.SetInt(PrefsKeys.StartMenu, 1);
        game.AdsManager();
        var scene = new MenuScene();
        var manager = scene.AddManager();
        // Leaves the banner hidden, so a row that expects it proves that the named menu brought it
        // back.
        manager.OpenMenuByName("SettingsMenu", false);
        Assert.False(game.Ads.BannerVisible);

        manager.OpenMenuByName(name, true);
        // An unknown name still closes the open menus, which leaves none.
        Assert.Equal(scene.Menus.Any(m => m.menuName == name) ? [name] : [], scene.OpenMenus);
        Assert.Equal(banner, game.Ads.BannerVisible);

        manager.OpenMenu(scene.Menu(MenuNames.InGameMenu));
        Assert.Equal([MenuNames.InGameMenu], scene.OpenMenus);
        Assert.True(game.Ads.BannerVisible);
    }

    [Fact]
    public void Opening_a_menu_without_closing_leaves_the_others_and_the_banner()
    {
        game.Prefs.SetInt(PrefsKeys.StartMenu, 1);
        game.AdsManager();
        var scene = new MenuScene();
        var manager = scene.AddManager();
        Assert.True(game.Ads.BannerVisible);

        // With false, login is laid over the main menu and the banner rule is not applied; opening
        // login with closing would have hidden the banner.
        manager.OpenMenu(scene.Menu(MenuNames.LoginMenu), false);
        Assert.Equal([MenuNames.MainMenu, MenuNames.LoginMenu], scene.Stack);
        Assert.True(game.Ads.BannerVisible);

        manager.CloseAllMenus();
        Assert.Empty(scene.OpenMenus);
    }

    [Fact]
    public void The_store_review_is_requested_at_the_third_and_sixth_start_only()
    {
        var requestedAt = new List<int>();
        for (var start = 1; start <= 7; start++)
        {
            game.AdsManager();
            // Attached before the manager is added, and again for each new world. The lambdas
            // share the loop variable, so the number is right only because a request fires within
            // its own pass.
            game.Reviews.Requested += _ => requestedAt.Add(start);
            new MenuScene().AddManager();
            game.Host.StepFrame();
            game = game.Restart();
        }
        Assert.Equal([3, 6], requestedAt);
        // After seven starts the counter reads 1, so it does not simply count up: it begins again
        // after each request, at starts 3 and 6.
        Assert.Equal(1, game.Prefs.GetInt(PrefsKeys.AppOpenings));
    }

    [Fact]
    public void Version_line_says_latest_release_in_green()
    {
        game.AdsManager();
        var appVersion = new SceneObject("Version").AddComponent<Text>();
        var state = new SceneObject("State").AddComponent<Image>();
        // Both fields are set in the callback because the manager writes them while it is being
        // added; the checks follow without a frame step.
        new MenuScene().AddManager(m =>
        {
            m.appVersion = appVersion;
            m.updateState = state;
        });
        Assert.Equal("1.0.32 - Latest Release", appVersion.TextValue);
        Assert.Equal(new SKColor(0, 255, 0, 255), state.Color);
    }

    [Fact]
    public void Free_coins_are_paid_with_two_diamonds_when_the_rewarded_video_pays()
    {
        game.Ads.InstantFormats.Add(AdFormat.Rewarded);
        game.AdsManagerPastFreeRequests();
        var profile = UserDataManager.Instance;
        var manager = new MenuScene().AddManager();

        manager.GetFreeCoins(250);
        // Nothing is paid while the video is only showing. The grant then adds the 250 coins and
        // the 2 diamonds together.
        Assert.Equal((1500, 10), (profile.userData.money, profile.userData.diamonds));
        game.Ads.GrantReward();
        Assert.Equal((1750, 12), (profile.userData.money, profile.userData.diamonds));
    }

    /// <summary>
    /// Null means that no scene follows Game; the other row has a next scene that is not the social
    /// one. Both must be refused.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("Showcase")]
    public void Feed_without_a_social_scene_keeps_the_player_here_with_the_coming_soon_notice(string? nextScene)
    {
        game.AdsManager();
        game.World.Scenes.Register("Game", _ => { });
        if (nextScene is not null)
        {
            game.World.Scenes.Register(nextScene, _ => { });
        }
        game.World.Scenes.LoadSceneNow("Game");
        var scene = new MenuScene();
        scene.AddUtils();
        var manager = scene.AddManager();
        game.Host.StepFrame();

        manager.LoadFeedScene();
        // A scene load would take effect in this frame, so staying in Game shows that none was
        // requested.
        game.Host.StepFrame();
        Assert.Equal("Game", game.World.Scenes.ActiveScene.Name);
        Assert.True(scene.Mini.ActiveSelf);
        Assert.Equal("This option will be available soon. Stay Tuned!", scene.MiniText.TextValue);
        Assert.False(scene.Full.ActiveSelf);
    }

    [Fact]
    public void Feed_loads_the_next_scene_of_the_build_order_behind_the_loading_notice()
    {
        game.AdsManager();
        game.World.Scenes.Register("Game", _ => { });
        game.World.Scenes.Register("Social", _ => { });
        game.World.Scenes.LoadSceneNow("Game");
        var scene = new MenuScene();
        scene.AddUtils();
        var manager = scene.AddManager();

        manager.LoadFeedScene();
        // The notice is up before the load, which waits for the next frame; that leaves the player
        // a message to see during the change.
        Assert.True(scene.Full.ActiveSelf);
        Assert.Equal("Loading Feed...", scene.FullText.TextValue);
        game.Host.StepFrame();
        Assert.Equal("Social", game.World.Scenes.ActiveScene.Name);
    }
}
