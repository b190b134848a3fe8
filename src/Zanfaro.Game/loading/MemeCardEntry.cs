/*
 * Carries one card from the parsed file to MemeDeckFile.ToDeck, which copies all but Picture into
 * a MemeCardScriptable. The enumerations are written by member name, since DataJson refuses
 * integers for them.
 */
using Zanfaro.Game.Artwork;
using Zanfaro.Game.Match;

namespace Zanfaro.Game.Loading;

/// <summary>One card as written in memes.json.</summary>
public sealed record MemeCardEntry
{
    public required int Id { get; init; }
    public required RarityType Type { get; init; }
    public required int Rarity { get; init; }
    public required SituationType CategoryType { get; init; }
    public required SituationReactType Reaction { get; init; }
    public required SituationReactType Reaction2 { get; init; }
    public required MainLanguage MainLanguage { get; init; }
    public required MainLanguage SecondLanguage { get; init; }
    public required MemePictureRecipe Picture { get; init; }
}
