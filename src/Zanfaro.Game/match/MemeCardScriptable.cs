using Zanfaro.Engine.Media;

namespace Zanfaro.Game.Match;

/// <summary>One meme card of the deck.</summary>
public sealed class MemeCardScriptable
{
    public Picture? sprite;

    /// <summary>Non-zero and unique over cards and situations; names the ownership key.</summary>
    public int id;
    public RarityType type;
    public int rarity;
    public SituationType categoryType;
    public SituationReactType reaction;
    public SituationReactType reaction2;
    public MainLanguage mainLanguage;
    public MainLanguage secondLanguage;
    public MemesScriptableList? situationsList;

    /// <summary>Gives the card a fresh id from the shared generator when it has none.</summary>
    public void SetUniqueId()
    {
        if (id == 0)
            id = unchecked((int)SituationsScriptableList.GetFreeID());
    }

    /// <summary>Authoring command; nothing to do in the game.</summary>
    public void DeleteAsset()
    {
    }

    /// <summary>Authoring command; nothing to do in the game.</summary>
    public void BackToList()
    {
    }
}
