using Zanfaro.Game.Scenes.Screens;

namespace Zanfaro.Game.Scenes;

/// <summary>Builds the screens in drawing order (later is on top) and then the managers that drive them.</summary>
public static class GameScreens
{
    /// <summary>The emoji of the placeholder a menu of the data gets when no screen is made for it.</summary>
    public const string PlaceholderEmoji = "✨";

    public static SceneViews Build(SceneContext ctx)
    {
        var main = MainMenuScreen.Build(ctx);
        var category = GameStartSettingsScreen.Build(ctx);
        var language = SelectLanguageScreen.Build(ctx);
        var collection = CollectionScreen.Build(ctx);
        var settings = SettingsScreen.Build(ctx);
        // the leaderboard and the situation form are built with the online services (SceneManagers)
        var placeholders = new List<PlaceholderView>();
        foreach (var entry in ctx.Data.Menus.Menus.Where(m => !IsBuilt(m.MenuName)))
        {
            placeholders.Add(PopupScreens.Placeholder(ctx, entry.MenuName, entry.TitleTextId, PlaceholderEmoji));
        }
        var inGame = InGameScreen.Build(ctx);
        var views = new SceneViews
        {
            Main = main,
            Category = category,
            Language = language,
            Collection = collection,
            Settings = settings,
            Placeholders = placeholders.ToArray(),
            InGame = inGame,
            Judging = JudgingScreen.Build(ctx, inGame.Overlays),
            Finish = FinishScreen.Build(ctx, inGame.Overlays),
            Wheel = WheelScreen.Build(ctx, inGame.Overlays),
            WonCard = WonCardScreen.Build(ctx, inGame.Overlays),
            FreeCoins = PopupScreens.FreeCoins(ctx),
            Profile = PopupScreens.Profile(ctx),
            Login = LoginMenuScreen.Build(ctx),
            Notices = NoticeLayers.BuildMain(ctx),
            Review = ReviewDialogScreen.Build(ctx, ctx.Canvas),
        };
        SceneManagers.Build(ctx, views);
        return views;
    }

    /// <summary>The menus this builder makes a screen for.</summary>
    public static bool IsBuilt(string menuName) => BuiltMenus.Contains(menuName);

    public static readonly IReadOnlySet<string> BuiltMenus = new HashSet<string>
    {
        Frontend.MenuNames.MainMenu,
        Frontend.MenuNames.InGameMenu,
        Frontend.MenuNames.GameStartSettings,
        Frontend.MenuNames.SelectLanguage,
        Frontend.MenuNames.LoginMenu,
        SceneControls.CollectionMenu,
        SceneControls.SettingsMenu,
        SceneControls.LeaderboardMenu,
        SceneControls.FreeCoinsMenu,
        SceneControls.ProfileMenu,
        SceneControls.AddSituationMenu,
        SceneControls.SelectBestMemeMenu,
        SceneControls.FinishGameMenu,
        SceneControls.SpinMenu,
    };
}
