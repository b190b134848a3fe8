/*
 * Lists the reactions of cards and situations; an unset field reads as Scared (0).
 */
namespace Zanfaro.Game.Match;

public enum SituationReactType
{
    Scared,
    Thinking,
    Impressed,
    Relaxed,
    Proud,
    Intent,
    Astonished,
    Indifferent,
    Irritated,
    Funny,
    Malaise,
}
