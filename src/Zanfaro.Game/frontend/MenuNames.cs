namespace Zanfaro.Game.Frontend;

/// <summary>Menus opened by name.</summary>
public static class MenuNames
{
    public const string MainMenu = "MainMenu";
    public const string InGameMenu = "InGameMenu";
    public const string GameStartSettings = "GameStartSettings";
    public const string SelectLanguage = "SelectLanguage";
    public const string LoginMenu = "LoginMenu";

    /// <summary>The menus that show the advertising banner.</summary>
    public static bool ShowsBanner(string menuName) =>
        menuName is MainMenu or GameStartSettings or InGameMenu;
}
