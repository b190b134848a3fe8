using Zanfaro.Engine.Media;
using Zanfaro.Game.Artwork;
using Zanfaro.Game.Match;

namespace Zanfaro.Game.Loading;

/// <summary>The meme deck as loaded, with the picture recipe of every card (same order as <c>memes</c>).</summary>
public sealed class MemeDeck
{
    public MemeDeck(MemesScriptableList deck, IReadOnlyList<MemePictureRecipe> pictures)
    {
        if (deck.memes.Length != pictures.Count)
            throw new ArgumentException("One recipe per card is needed.", nameof(pictures));
        Deck = deck;
        Pictures = pictures;
    }

    public MemesScriptableList Deck { get; }

    public IReadOnlyList<MemePictureRecipe> Pictures { get; }

    /// <summary>
    /// Gives every card its picture in its <c>sprite</c>, drawn when it is first needed (see
    /// <see cref="Picture.Deferred"/>); the same recipe gives the same pixels whenever it is drawn.
    /// </summary>
    /// <returns>The cards' pictures, in deck order, for drawing ahead of time.</returns>
    public IReadOnlyList<Picture> RenderPictures()
    {
        var memes = Deck.memes;
        var pictures = new Picture[memes.Length];
        for (var i = 0; i < memes.Length; i++)
        {
            var (recipe, rarity, language) = (Pictures[i], memes[i].type, memes[i].mainLanguage);
            pictures[i] = Picture.Deferred(MemePictureFactory.Size, MemePictureFactory.Size, () => MemePictureFactory.Render(recipe, rarity, language));
            memes[i].sprite = pictures[i];
        }
        return pictures;
    }
}
