/*
 * Builds the objects that card tests share: a profile, a hand holding a deck, the won-card display
 * and the match controller that ties them together. The constructor creates them in dependency
 * order, so the controller receives a finished hand and effect. Ownership is not held here: Own
 * and TakenIds go straight to the preferences of the given world, so it outlasts a restart while
 * these objects do not.
 */
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Media;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Match;

namespace Zanfaro.Game.Tests.Frontend;

/// <summary>A match controller whose hand holds a deck of plain cards, the profile, and the won-card display.</summary>
public sealed class DeckScene
{
    public DeckScene(GameWorld game, int cards)
    {
        Game = game;
        Profile = new SceneObject("UserDataManager").AddComponent<UserDataManager>();
        // Ids start at 1000, so an id cannot be mistaken for a position: the card at position 3
        // has id 1003. Each picture is one pixel, which takes four bytes.
        Deck = new MemesScriptableList
        {
            memes = Enumerable.Range(0, cards).Select(i => new MemeCardScriptable { id = 1000 + i, sprite = Picture.FromBgraPixels(1, 1, new byte[4]) }).ToArray(),
        };
        var hand = new SceneObject("Hand").AddComponent(new GenerateFlexibleView { memesList = Deck });
        var display = new SceneObject("WonCardDisplay");
        Card = new SceneObject("Card", display);
        CardImage = Card.AddComponent<Image>();
        // The display is hidden before the effect is added, so the effect begins on an inactive
        // object.
        display.SetActive(false);
        WonCard = display.AddComponent(new CardSpinWinEffect { cardObject = Card });
        Level = new SceneObject("LevelManager").AddComponent(new LevelManager { yourCardsView = hand, cardSpinWinEffect = WonCard });
    }

    public GameWorld Game { get; }

    public UserDataManager Profile { get; }

    public MemesScriptableList Deck { get; }

    public LevelManager Level { get; }

    public CardSpinWinEffect WonCard { get; }

    public SceneObject Card { get; }

    public Image CardImage { get; }

    /// <summary>Ids whose ownership key is present, whatever it holds.</summary>
    public List<int> TakenIds() => Deck.memes.Where(m => Game.Prefs.HasKey(PrefsKeys.OwnedMeme(m.id))).Select(m => m.id).ToList();

    /// <summary>
    /// Takes a position in the deck, not an id, and throws when it is out of range. A value other
    /// than 1 gives a key that is present without meaning ownership.
    /// </summary>
    public void Own(int position, int value = 1) => Game.Prefs.SetInt(PrefsKeys.OwnedMeme(Deck.memes[position].id), value);
}
