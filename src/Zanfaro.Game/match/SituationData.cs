namespace Zanfaro.Game.Match;

/// <summary>A situation written by a player, as stored in the cloud.</summary>
public sealed class SituationData
{
    public string situationText = "";
    public string language = "";
    public string addedDate = "";
    public string addedByUser = "";
    public string userEmail = "";
    public string uploadedTime = "";

    /// <summary>Name of a <see cref="SituationType"/> value.</summary>
    public string situationType = "";

    /// <summary>0 waiting, 1 accepted, 2 rejected.</summary>
    public int verifiedState;
}
