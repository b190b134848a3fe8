/*
 * Classes situations; SituationData stores the name, so a rename breaks the match.
 */
namespace Zanfaro.Game.Match;

public enum SituationType
{
    None,
    Adecvate,
    Adult,
}
