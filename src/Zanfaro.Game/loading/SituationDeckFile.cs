/*
 * Converts the parsed situations into the list the game uses, refusing a deck too small for a
 * round, zero or repeated ids, and blank texts. The first fault throws, so a returned deck has
 * passed every check.
 */
using Zanfaro.Game.Match;

namespace Zanfaro.Game.Loading;

/// <summary>The content of situations.json.</summary>
public sealed record SituationDeckFile
{
    /// <summary>A round lays six distinct situations drawn from positions 1 … n − 1.</summary>
    public const int MinimumSituations = 7;

    public required string Path { get; init; }
    public required SituationEntry[] Situations { get; init; }

    public SituationsScriptableList ToDeck()
    {
        const string name = DataFileNames.Situations;
        // Six distinct positions from 1 to n − 1 need n − 1 to be at least 6. Six entries leave
        // only positions 1 to 5 and are refused; seven leave exactly enough.
        if (Situations.Length < MinimumSituations)
            throw new GameDataException(name, $"situations holds {Situations.Length}; a round needs at least {MinimumSituations}");

        // Made first so that each situation can point back to its deck, whose array is filled in
        // after the loop.
        var deck = new SituationsScriptableList { path = Path };
        var situations = new SituationScriptable[Situations.Length];
        var seen = new Dictionary<int, int>();
        for (var i = 0; i < Situations.Length; i++)
        {
            var entry = Situations[i];
            var where = $"situations[{i}]";
            if (entry.Id == 0)
                throw new GameDataException(name, $"{where}: id is 0; every situation needs a non-zero id");
            // A failed add keeps the earlier position, so the message can name both entries that
            // share the id.
            if (!seen.TryAdd(entry.Id, i))
                throw new GameDataException(name, $"{where}: id {entry.Id} is already used by situations[{seen[entry.Id]}]");
            if (string.IsNullOrWhiteSpace(entry.SituationText))
                throw new GameDataException(name, $"{where} (id {entry.Id}): situationText is empty");
            situations[i] = new SituationScriptable
            {
                id = entry.Id,
                situationText = entry.SituationText,
                situationType = entry.SituationType,
                situationReactType = entry.SituationReactType,
                situationsList = deck,
            };
        }
        deck.situations = situations;
        return deck;
    }
}
