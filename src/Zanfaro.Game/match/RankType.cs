/*
 * Orders the ranks a seat can hold, from Bronze1 (0) to Diamond (5).
 */
namespace Zanfaro.Game.Match;

public enum RankType
{
    Bronze1,
    Bronze2,
    Gold,
    Platinum,
    PlatinumElite,
    Diamond,
}
