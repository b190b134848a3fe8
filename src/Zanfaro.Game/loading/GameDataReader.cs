/*
 * Gives each data file one method that parses it through DataJson and then converts or checks the
 * result before returning it. The methods share no state and can be called in any order.
 * Comparisons between files are left to GameData.Load.
 */
using Zanfaro.Game.Localization;
using Zanfaro.Game.Match;

namespace Zanfaro.Game.Loading;

/// <summary>Reads and checks one data file of a folder at a time.</summary>
public static class GameDataReader
{
    public static MemeDeck Memes(string folder) =>
        Read<MemeDeckFile>(folder, DataFileNames.Memes).ToDeck();

    public static SituationsScriptableList Situations(string folder) =>
        Read<SituationDeckFile>(folder, DataFileNames.Situations).ToDeck();

    /// <summary>
    /// The type needs its Loading prefix here, since inside this class the bare name means this
    /// method.
    /// </summary>
    public static SituationTranslations SituationTranslations(string folder) =>
        Loading.SituationTranslations.FromFile(Read<SituationTranslationsFile>(folder, DataFileNames.SituationTranslations));

    public static IReadOnlyList<BotProfile> Bots(string folder) =>
        Read<BotPoolFile>(folder, DataFileNames.Bots).ToProfiles();

    public static MenuList Menus(string folder)
    {
        var menus = Read<MenuList>(folder, DataFileNames.Menus);
        // Parsing alone does not run Check, so it must be called before the list is handed out.
        menus.Check();
        return menus;
    }

    public static WheelSettings Wheel(string folder)
    {
        var wheel = Read<WheelSettings>(folder, DataFileNames.Wheel);
        wheel.Check();
        return wheel;
    }

    public static UiTexts UiTexts(string folder) =>
        Read<UiTextsFile>(folder, DataFileNames.UiTexts).ToTexts();

    /// <summary>
    /// The bare file name goes along with the full path because error messages start with it.
    /// </summary>
    private static T Read<T>(string folder, string fileName) =>
        DataJson.Read<T>(Path.Combine(folder, fileName), fileName);
}
