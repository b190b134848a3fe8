using Zanfaro.Game.Match;

namespace Zanfaro.Game.Tests.Match;

/// <summary>Tests that touch the class-wide id generator run one at a time and leave it as they found it.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class IdGeneratorCollection
{
    public const string Name = "id generator";
}

public abstract class IdGeneratorState : IDisposable
{
    private readonly Random savedRandom = SituationsScriptableList.random;
    private readonly HashSet<uint> savedSet = SituationsScriptableList.usedIDs;
    private readonly List<uint> savedList = SituationsScriptableList.usedIds;

    protected IdGeneratorState()
    {
        SituationsScriptableList.usedIDs = [];
        SituationsScriptableList.usedIds = [];
    }

    public void Dispose()
    {
        SituationsScriptableList.random = savedRandom;
        SituationsScriptableList.usedIDs = savedSet;
        SituationsScriptableList.usedIds = savedList;
    }
}
