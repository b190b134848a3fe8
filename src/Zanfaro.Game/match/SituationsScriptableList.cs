using Zanfaro.Engine.Media;

namespace Zanfaro.Game.Match;

/// <summary>The built-in situation deck, and the id generator shared by cards and situations.</summary>
public sealed class SituationsScriptableList
{
    public string path = "";

    /// <summary>Background of every situation card.</summary>
    public Picture? standardSituationBg;
    public SituationScriptable[] situations = [];

    /// <summary>Authoring list; empty in the game.</summary>
    public List<SituationScriptable> situations1 = [];

    public static List<uint> usedIds = [];
    public static HashSet<uint> usedIDs = [];

    /// <summary>The generator behind <see cref="GetFreeID"/>; replace it to make ids repeatable.</summary>
    public static Random random = new();

    /// <summary>
    /// A non-zero id not in <see cref="usedIDs"/>: a 30-bit draw shifted left by two, OR a 2-bit draw.
    /// The id is not added to the set.
    /// </summary>
    public static uint GetFreeID()
    {
        while (true)
        {
            uint high = (uint)random.Next(1 << 30);
            uint low = (uint)random.Next(4);
            uint id = (high << 2) | low;
            if (id != 0 && !usedIDs.Contains(id))
                return id;
        }
    }

    /// <summary>Authoring command; nothing to do in the game.</summary>
    public void DeleteAllSituations()
    {
    }

    /// <summary>Authoring command; nothing to do in the game.</summary>
    public void CreateNewSituation()
    {
    }
}
