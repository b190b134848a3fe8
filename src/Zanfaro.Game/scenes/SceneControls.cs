/*
 * Attaches the press actions of the menus, popups, notices and the in-game leave and close
 * buttons. Wire hands each view to a method of its own, and the handlers mostly call managers
 * through their Instance at the press, while named menus are looked up in the SceneContext. The
 * category and language marks are the exception: they read stored preferences and the current
 * language during wiring. Wire is meant to run once per set of views, since each run adds another
 * set of handlers.
 */
using Zanfaro.Engine.UI;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Services.CloudRecord;
using Zanfaro.Game.Localization;
using Zanfaro.Game.Match;
using Zanfaro.Game.Scenes.Screens;

namespace Zanfaro.Game.Scenes;

/// <summary>What each control of the game scene does when pressed.</summary>
public static class SceneControls
{
    /// <summary>
    /// These names are matched exactly, both in SceneContext.Menu and against the menu data through
    /// GameScreens.BuiltMenus. If one is changed here but not in the data, the data's entry counts
    /// as not built and gets a placeholder screen.
    /// </summary>
    public const string CollectionMenu = "CollectionMenu";
    public const string SettingsMenu = "SettingsMenu";
    public const string LeaderboardMenu = "LeaderboardMenu";
    public const string FreeCoinsMenu = "FreeCoinsMenu";
    public const string ProfileMenu = "ProfileMenu";
    public const string AddSituationMenu = "AddSituationMenu";
    public const string SelectBestMemeMenu = "SelectBestMemeMenu";
    public const string FinishGameMenu = "FinishGameMenu";
    public const string SpinMenu = "SpinMenu";

    public static void Wire(SceneContext ctx, SceneViews views)
    {
        WireMain(ctx, views.Main);
        WireCategory(ctx, views.Category);
        WireLanguage(ctx, views.Language);
        WireSettings(ctx, views.Settings);
        WirePopups(ctx, views);
        WireInGame(views.InGame);
        WireNotices(views.Notices);
        // Placeholders have no function of their own, so the way back is all they need.
        foreach (var placeholder in views.Placeholders)
        {
            MenuLayers.BackToMain(placeholder.Back);
        }
        // The collection's tabs already have their handlers from CollectionWiring; only the way
        // back is added here.
        MenuLayers.BackToMain(views.Collection.Back);
    }

    private static void WireMain(SceneContext ctx, MainMenuView main)
    {
        // The null-conditional call makes a press do nothing while there is no LevelManager.
        On(main.Play, () => LevelManager.Instance?.StartCardsGame());
        On(main.Collection, () => Open(ctx, CollectionMenu));
        // Free coins and profile are stacked over the main menu, while collection and settings
        // replace it.
        On(main.FreeCoins, () => Stack(ctx, FreeCoinsMenu));
        On(main.Leaderboard, () => FirebaseManager.Instance.ScoreboardButton());
        On(main.Feed, () => UIManager.Instance.LoadFeedScene());
        On(main.GameSettings, () => UIManager.Instance.OpenMenuByName(MenuNames.GameStartSettings, true));
        On(main.TopBar.Settings, () => Open(ctx, SettingsMenu));
        On(main.TopBar.Profile, () => Stack(ctx, ProfileMenu));
        // the first start: each "continue" uncovers the next menu of the stack
        On(main.StartInfoContinue, () => UIManager.Instance.ContinueFirstStart(MenuNames.MainMenu));
    }

    private static void WireCategory(SceneContext ctx, CategoryMenuView view)
    {
        var categories = GameStartSettingsScreen.Categories;
        // With no stored choice the preference falls back to CategoryAll. FindIndex gives -1 for a
        // category that is not in the list.
        view.Marks.Select(Array.FindIndex(categories, c => c.Category == GamePrefs.GetString(PrefsKeys.SituationsType, LevelManager.CategoryAll)));
        for (var i = 0; i < categories.Length; i++)
        {
            // Each handler needs its own copy; with the shared loop variable every option would
            // index one past the end of categories.
            var index = i;
            On(view.Options[i].Button, () =>
            {
                LevelManager.Instance?.SetMemesCategory(categories[index].Category);
                view.Marks.Select(index);
            });
        }
        MenuLayers.BackToMain(view.Back);
        // Same action as the main menu's play button.
        On(view.Play, () => LevelManager.Instance?.StartCardsGame());
        On(view.StartInfoContinue, () => UIManager.Instance.ContinueFirstStart(MenuNames.GameStartSettings));
    }

    private static void WireLanguage(SceneContext ctx, LanguageMenuView view)
    {
        var languages = ctx.Data.Menus.Languages;
        view.Marks.Select(Array.FindIndex(languages, l => l.Code == LocalizationManager.Instance.CurrentLanguageCode));
        for (var i = 0; i < languages.Length; i++)
        {
            var index = i;
            On(view.Options[i].Button, () =>
            {
                // The mark moves only when SetLanguage returns true, so after a refused change it
                // stays on the earlier choice.
                if (LocalizationManager.Instance.SetLanguage(languages[index].Code))
                {
                    view.Marks.Select(index);
                }
            });
        }
        MenuLayers.BackToMain(view.Back);
        On(view.StartInfoContinue, () => UIManager.Instance.ContinueFirstStart(MenuNames.SelectLanguage));
    }

    private static void WireSettings(SceneContext ctx, SettingsView view)
    {
        MenuLayers.BackToMain(view.Back);
        // Rows are found by key, and a missing key throws here, which also stops the wiring of
        // popups, match and notices that comes after. A renamed row must be renamed in both
        // places.
        var rows = view.Rows;
        On(rows["language"], () => UIManager.Instance.OpenMenuByName(MenuNames.SelectLanguage, true));
        On(rows["gameSettings"], () => UIManager.Instance.OpenMenuByName(MenuNames.GameStartSettings, true));
        On(rows["rateUs"], () => AndroidReviewManager.Instance.ShowTheReview());
        On(rows["shareGame"], () => MainUiUtils.Instance.ShareGame());
        On(rows["shareScreenshot"], () => MainUiUtils.Instance.TakeScreenAndShare());
        On(rows["support"], () => MainUiUtils.Instance.SendEmail());
        On(rows["privacyPolicy"], () => MainUiUtils.Instance.PrivacyPolicyLink());
        On(rows["terms"], () => MainUiUtils.Instance.TermsLink());
        // The demos row may be absent, so it is tried rather than indexed.
        if (rows.TryGetValue(SettingsScreen.ServiceDemos, out var demos))
        {
            On(demos, () => Demos.SceneController.GotoScene(Demos.DemoScenes.List));
        }
    }

    private static void WirePopups(SceneContext ctx, SceneViews views)
    {
        foreach (var (coins, button) in views.FreeCoins.Offers)
        {
            // The loop declares coins and button anew for each offer, so the handler keeps its own
            // amount without a copy. The popup is closed before the coins are requested, so it
            // does not stay open over whatever follows.
            On(button, () =>
            {
                Close(ctx, FreeCoinsMenu);
                UIManager.Instance.GetFreeCoins(coins);
            });
        }
        On(views.FreeCoins.Close, () => Close(ctx, FreeCoinsMenu));
        On(views.Profile.Close, () => Close(ctx, ProfileMenu));
        // The profile popup is not closed, so closing the login menu uncovers it again.
        On(views.Profile.SignIn, () => Stack(ctx, MenuNames.LoginMenu));
        On(views.Login.Close, () => Close(ctx, MenuNames.LoginMenu));
    }

    private static void WireInGame(InGameView view)
    {
        On(view.Leave, () => LevelManager.Instance?.LeaveMatch());
        // This panel belongs to the in-game screen and is separate from the ProfileMenu popup, so
        // it is deactivated directly instead of through Close.
        On(view.Profile.Close, () => view.Profile.Panel.SetActive(false));
    }

    private static void WireNotices(MainNoticesView view)
    {
        var popup = view.AdsPopup;
        On(view.AdsPopupWatch, () =>
        {
            // Hidden first, as with the free coins offers; the amount is the fixed AdsPopupCoins.
            popup.SetActive(false);
            UIManager.Instance.GetFreeCoins(NoticeLayers.AdsPopupCoins);
        });
        On(view.AdsPopupClose, () => popup.SetActive(false));
    }

    /// <summary>Opens a full-screen menu, closing the others.</summary>
    private static void Open(SceneContext ctx, string menuName)
    {
        // The lookup happens at the press, so a menu added to the context after wiring is still
        // found; an unknown name does nothing.
        if (ctx.Menu(menuName) is { } menu)
        {
            UIManager.Instance.OpenMenu(menu);
        }
    }

    /// <summary>Opens a popup menu over the open ones.</summary>
    private static void Stack(SceneContext ctx, string menuName)
    {
        if (ctx.Menu(menuName) is { } menu)
        {
            // The false argument keeps the menus below open; without it this would act like Open.
            UIManager.Instance.OpenMenu(menu, false);
        }
    }

    /// <summary>
    /// Hides just the named menu, without going through UIManager; whatever was stacked beneath
    /// stays as it was.
    /// </summary>
    private static void Close(SceneContext ctx, string menuName) => ctx.Menu(menuName)?.Show(false);

    private static void On(Button button, Action action) => button.OnClick.AddListener(action);
}
