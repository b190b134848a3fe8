/*
 * Loads the whole data folder in one call and hands out the result as a read-only bundle. Load
 * first has GameDataReader read and check each file by itself, then compares files with one
 * another: card ids against situation ids, translations against situations, menu titles against
 * texts. The first failure throws, so no partly loaded instance is returned.
 */
using Zanfaro.Game.Localization;
using Zanfaro.Game.Match;

namespace Zanfaro.Game.Loading;

/// <summary>Every data file of the game scene, read and checked together (ids are shared by cards and situations).</summary>
public sealed class GameData
{
    /// <summary>
    /// Private, so instances come from Load once the comparisons between files have passed.
    /// </summary>
    private GameData(MemeDeck memes, SituationsScriptableList situations, SituationTranslations translations,
        IReadOnlyList<BotProfile> bots, MenuList menus, WheelSettings wheel, UiTexts texts)
    {
        Memes = memes;
        Situations = situations;
        Translations = translations;
        Bots = bots;
        Menus = menus;
        Wheel = wheel;
        Texts = texts;
    }

    public MemeDeck Memes { get; }

    public SituationsScriptableList Situations { get; }

    public SituationTranslations Translations { get; }

    public IReadOnlyList<BotProfile> Bots { get; }

    public MenuList Menus { get; }

    public WheelSettings Wheel { get; }

    public UiTexts Texts { get; }

    /// <summary>Reads the folder's files; pictures are not drawn yet (<see cref="MemeDeck.RenderPictures"/>).</summary>
    public static GameData Load(string folder)
    {
        var memes = GameDataReader.Memes(folder);
        var situations = GameDataReader.Situations(folder);
        var translations = GameDataReader.SituationTranslations(folder);
        var bots = GameDataReader.Bots(folder);
        var menus = GameDataReader.Menus(folder);
        var wheel = GameDataReader.Wheel(folder);
        var texts = GameDataReader.UiTexts(folder);

        CheckSharedIds(memes.Deck, situations);
        // CheckCovers takes id 0 as "nothing found", which works because the situation deck and
        // the translations both refuse id 0. With situations 4 and 7 but translations for 4 alone,
        // it reports 7.
        translations.CheckCovers(situations.situations.Select(s => s.id));
        var untitled = menus.Menus.FirstOrDefault(m => !texts.Has(m.TitleTextId));
        if (untitled is not null)
            throw new GameDataException(DataFileNames.Menus, $"menu \"{untitled.MenuName}\" has the title \"{untitled.TitleTextId}\", which {DataFileNames.UiTexts} does not hold");

        return new GameData(memes, situations, translations, bots, menus, wheel, texts);
    }

    /// <summary>
    /// Cards and situations must not overlap: a card 12 and a situation 12 stop the load, and the
    /// situations file is named as the faulty one.
    /// </summary>
    private static void CheckSharedIds(MemesScriptableList memes, SituationsScriptableList situations)
    {
        var cardIds = memes.memes.Select(m => m.id).ToHashSet();
        var clash = situations.situations.FirstOrDefault(s => cardIds.Contains(s.id));
        if (clash is not null)
            throw new GameDataException(DataFileNames.Situations, $"situation id {clash.id} is also a card id in {DataFileNames.Memes}");
    }
}
