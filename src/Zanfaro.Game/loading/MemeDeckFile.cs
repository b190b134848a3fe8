/*
 * Converts the parsed card list into a MemeDeck: the cards go into a MemesScriptableList and their
 * picture recipes into a parallel array. Ids must be non-zero and unique, and the first faulty
 * entry ends the conversion with an exception.
 */
using Zanfaro.Game.Artwork;
using Zanfaro.Game.Match;

namespace Zanfaro.Game.Loading;

/// <summary>The content of memes.json.</summary>
public sealed record MemeDeckFile
{
    public required string Path { get; init; }
    public required MemeCardEntry[] Memes { get; init; }

    public MemeDeck ToDeck()
    {
        const string name = DataFileNames.Memes;
        if (Memes.Length == 0)
            throw new GameDataException(name, "memes is empty; the hand needs cards to deal");

        // Created before the cards because each card refers back to it; its memes array is set
        // only after the loop.
        var deck = new MemesScriptableList { path = Path };
        var cards = new MemeCardScriptable[Memes.Length];
        var recipes = new MemePictureRecipe[Memes.Length];
        var seen = new Dictionary<int, int>();
        for (var i = 0; i < Memes.Length; i++)
        {
            var entry = Memes[i];
            var where = $"memes[{i}]";
            if (entry.Id == 0)
                throw new GameDataException(name, $"{where}: id is 0; every card needs a non-zero id");
            // The dictionary maps an id to the position that first used it. For ids 5, 9, 5 the
            // add fails at position 2, and the message points to memes[0].
            if (!seen.TryAdd(entry.Id, i))
                throw new GameDataException(name, $"{where}: id {entry.Id} is already used by memes[{seen[entry.Id]}]");
            if (RecipeCheck.Meme(entry.Picture) is { } fault)
                throw new GameDataException(name, $"{where} (id {entry.Id}): {fault}");

            cards[i] = new MemeCardScriptable
            {
                id = entry.Id,
                type = entry.Type,
                rarity = entry.Rarity,
                categoryType = entry.CategoryType,
                reaction = entry.Reaction,
                reaction2 = entry.Reaction2,
                mainLanguage = entry.MainLanguage,
                secondLanguage = entry.SecondLanguage,
                situationsList = deck,
            };
            // Card and recipe must share an index, since MemeDeck.RenderPictures pairs them by
            // position.
            recipes[i] = entry.Picture;
        }
        deck.memes = cards;
        return new MemeDeck(deck, recipes);
    }
}
