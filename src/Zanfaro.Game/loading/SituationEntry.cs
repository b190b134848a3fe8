/*
 * Carries one situation from the parsed file to SituationDeckFile.ToDeck, which checks its id and
 * text and copies all four members.
 */
using Zanfaro.Game.Match;

namespace Zanfaro.Game.Loading;

/// <summary>One built-in situation as written in situations.json.</summary>
public sealed record SituationEntry
{
    public required int Id { get; init; }
    public required string SituationText { get; init; }
    public required SituationType SituationType { get; init; }
    public required SituationReactType SituationReactType { get; init; }
}
