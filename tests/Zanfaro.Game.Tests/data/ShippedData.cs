using Zanfaro.Game.Loading;

namespace Zanfaro.Game.Tests.Data;

/// <summary>The data files as shipped next to the program, read once for the tests of this folder.</summary>
public static class ShippedData
{
    private static readonly Lazy<GameData> Loaded = new(() => GameData.Load(DataFileNames.DefaultFolder));

    public static GameData Value => Loaded.Value;
}
