namespace Zanfaro.Game.Match;

/// <summary>One built-in situation.</summary>
public sealed class SituationScriptable
{
    public int id;
    public string situationText = "";
    public SituationType situationType;
    public SituationReactType situationReactType;
    public SituationsScriptableList? situationsList;

    /// <summary>Gives the situation a fresh id from the shared generator when it has none.</summary>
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
