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

    /// <summary>Draws every card's picture into its <c>sprite</c>, several cards at a time.</summary>
    public void RenderPictures()
    {
        var memes = Deck.memes;
        var pictures = new Picture[memes.Length];
        Parallel.For(0, memes.Length, i => pictures[i] = MemePictureFactory.Render(Pictures[i], memes[i].type, memes[i].mainLanguage));
        for (var i = 0; i < memes.Length; i++)
            memes[i].sprite = pictures[i];
    }
}
