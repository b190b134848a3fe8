namespace Zanfaro.Game.Frontend;

/// <summary>Menus opened by name.</summary>
public static class MenuNames
{
    public const string MainMenu = "MainMenu";
    public const string InGameMenu = "InGameMenu";
    public const string GameStartSettings = "GameStartSettings";
    public const string SelectLanguage = "SelectLanguage";
    public const string LoginMenu = "LoginMenu";

    /// <summary>
    /// The menus of the first-start sequence from bottom to top: all four open stacked at the first start, and the
    /// player works down from the top.
    /// </summary>
    public static readonly IReadOnlyList<string> FirstStartStack = [SelectLanguage, GameStartSettings, MainMenu, LoginMenu];

    /// <summary>The menus that show the advertising banner.</summary>
    public static bool ShowsBanner(string menuName) =>
        menuName is MainMenu or GameStartSettings or InGameMenu;
}
