namespace Zanfaro.Game.Loading;

/// <summary>The names of the data files, relative to the data folder.</summary>
public static class DataFileNames
{
    public const string Memes = "memes.json";
    public const string Situations = "situations.json";
    public const string SituationTranslations = "situation-translations.json";
    public const string Bots = "bots.json";
    public const string Menus = "menus.json";
    public const string Wheel = "wheel.json";
    public const string UiTexts = "ui-texts.json";

    /// <summary>The data folder next to the executable.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "data");
}
