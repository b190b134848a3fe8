namespace Zanfaro.Game.Localization;

/// <summary>Where the game's data files are found next to the program.</summary>
public static class GameDataFiles
{
    public static string PathOf(string fileName) => Path.Combine(AppContext.BaseDirectory, "data", fileName);
}
