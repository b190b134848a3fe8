/*
 * Names ten languages; without Any, English is 0 here but 1 in MainLanguage.
 */
namespace Zanfaro.Game.Match;

public enum OptionalLanguage
{
    English,
    Romanian,
    Russian,
    Chinese,
    Hindi,
    Spanish,
    French,
    Korean,
    Ukrainian,
    Japanese,
}
